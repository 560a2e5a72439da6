using System.Globalization;
using System.Net;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using StickyBlob.Engine.Logging;

namespace Korvel.Core.Analytics;

/// <summary>
/// The desktop product-analytics service: events go into a persisted, bounded queue and are posted in batches to the
/// events endpoint, one request at a time, oldest first. A failed or unanswered request is retried with exponential
/// back-off; each event keeps the "insert_id" it was given when queued, so a batch the server saw before the answer
/// was lost is recognised there as already received. HTTPS only (plain HTTP only to the loopback host). The API key
/// is added at send time (never stored in the queue file) and, like the device id, never logged.
/// </summary>
public sealed class HttpProductAnalytics : IProductAnalyticsService, IDisposable
{
    public const string EventsPath = "/events";

    private readonly ProductAnalyticsOptions _options;
    private readonly TimeProvider _clock;
    private readonly HttpClient _client;
    private readonly PersistentEventQueue _queue;
    private readonly SemaphoreSlim _signal = new(0);
    private readonly CancellationTokenSource _stop = new();
    private readonly long _sessionId;
    private readonly string _deviceId;
    private Uri? _url;
    private string _apiKey = string.Empty;
    private Task? _loop;
    private bool _logging;
    private bool _trackSessions;
    private int _failures;
    private int _disposed;

    public HttpProductAnalytics(ProductAnalyticsOptions options, TimeProvider? clock = null, HttpMessageHandler? handler = null)
    {
        _options = options;
        _clock = clock ?? TimeProvider.System;
        _client = handler is null ? new HttpClient() : new HttpClient(handler);
        _client.Timeout = options.RequestTimeout;
        _queue = new PersistentEventQueue(options.DataDirectory, options.MaxQueuedEvents);
        _deviceId = _queue.DeviceId;
        _sessionId = _clock.GetUtcNow().ToUnixTimeMilliseconds();
    }

    /// <summary>Events not yet acknowledged by the server.</summary>
    public int PendingCount => _queue.Count;

    public bool IsSending => _loop is not null;

    /// <summary>Failed requests in a row (back-off grows with it).</summary>
    public int FailuresInARow => Volatile.Read(ref _failures);

    public static bool IsAllowed(Uri url) =>
        url.IsAbsoluteUri && (url.Scheme == Uri.UriSchemeHttps || (url.Scheme == Uri.UriSchemeHttp && url.IsLoopback));

    /// <summary>The events endpoint of a host or base address: its path becomes "/events".</summary>
    public static Uri EventsUrl(Uri hostOrUrl) => new UriBuilder(hostOrUrl) { Path = EventsPath, Query = string.Empty }.Uri;

    public void EnableLogging(bool enabled) => _logging = enabled;

    public void SetTrackingSessionEvents(bool enabled) => _trackSessions = enabled;

    public void Initialize(string url, string apiKey)
    {
        if (_loop is not null)
        {
            return;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed) || !IsAllowed(parsed))
        {
            var shown = Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.GetLeftPart(UriPartial.Authority) : "(not an address)";
            Log.Error($"Product analytics: the events address must be https (or http on the loopback host): {shown}; events are kept, not sent");
            return;
        }
        if (string.IsNullOrEmpty(apiKey))
        {
            Log.Warning("Product analytics: no API key is set; events are kept, not sent");
            return;
        }
        _url = EventsUrl(parsed);
        _apiKey = apiKey;
        if (_trackSessions)
        {
            LogEvent("session_start", null);
        }
        _loop = Task.Run(() => RunAsync(_stop.Token));
        Log.Info($"Product analytics: sending to {_url.GetLeftPart(UriPartial.Authority)}");
    }

    public void LogEvent(string name, IReadOnlyDictionary<string, object>? properties)
    {
        if (Volatile.Read(ref _disposed) != 0)
        {
            return;
        }
        var body = new JObject
        {
            ["event_type"] = name,
            ["insert_id"] = Guid.NewGuid().ToString("N"),
            ["time"] = _clock.GetUtcNow().ToUnixTimeMilliseconds(),
            ["device_id"] = _deviceId,
            ["session_id"] = _sessionId,
        };
        var props = new JObject();
        if (properties is not null)
        {
            foreach (var (key, value) in properties)
            {
                props[key] = value is null ? JValue.CreateNull() : JToken.FromObject(value);
            }
        }
        body["event_properties"] = props;
        _queue.Enqueue(body.ToString(Formatting.None));
        _signal.Release();
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }
        // Whatever is still queued is already in the file and goes out on the next run.
        _stop.Cancel();
        _queue.Dispose();
        if (_loop is null)
        {
            Close();
        }
        else
        {
            _loop.ContinueWith(_ => Close(), TaskScheduler.Default);
        }
    }

    private void Close()
    {
        _client.Dispose();
        _stop.Dispose();
    }

    private async Task RunAsync(CancellationToken stop)
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                if (_queue.Count == 0)
                {
                    await _signal.WaitAsync(stop).ConfigureAwait(false);
                    if (_options.FlushInterval > TimeSpan.Zero)
                    {
                        await Task.Delay(_options.FlushInterval, _clock, stop).ConfigureAwait(false);
                    }
                }
                Drain();
                var batch = _queue.Peek(_options.BatchSize);
                if (batch.Count == 0)
                {
                    continue;
                }
                var outcome = await SendAsync(batch, stop).ConfigureAwait(false);
                if (outcome == Outcome.Accepted || outcome == Outcome.Refused)
                {
                    _queue.Remove(batch.Select(e => e.Key));
                    Volatile.Write(ref _failures, 0);
                    continue;
                }
                var failures = Interlocked.Increment(ref _failures);
                await Task.Delay(BackOff(failures), _clock, stop).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
    }

    /// <summary>The wait after <paramref name="failures"/> failed requests in a row: base × 2^(n−1), at most the maximum.</summary>
    public TimeSpan BackOff(int failures)
    {
        var exponent = Math.Clamp(failures - 1, 0, 30);
        var ticks = Math.Min(_options.RetryMax.Ticks, _options.RetryBase.Ticks * (double)(1L << exponent));
        return TimeSpan.FromTicks((long)Math.Max(0, ticks));
    }

    // Signals already counted by the batch about to be taken.
    private void Drain()
    {
        while (_signal.CurrentCount > 0 && _signal.Wait(0))
        {
        }
    }

    private async Task<Outcome> SendAsync(IReadOnlyList<KeyValuePair<long, string>> batch, CancellationToken stop)
    {
        var text = new StringBuilder();
        text.Append("{\"api_key\":").Append(JsonConvert.ToString(_apiKey)).Append(",\"events\":[");
        for (var i = 0; i < batch.Count; i++)
        {
            if (i > 0)
            {
                text.Append(',');
            }
            text.Append(batch[i].Value);
        }
        text.Append("]}");
        try
        {
            using var content = new StringContent(text.ToString(), Encoding.UTF8, "application/json");
            using var response = await _client.PostAsync(_url, content, stop).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (response.IsSuccessStatusCode)
            {
                if (FailuresInARow > 0)
                {
                    Log.Info($"Product analytics: sending again after {FailuresInARow} failed attempt(s)");
                }
                else if (_logging)
                {
                    Log.Debug($"Product analytics: {batch.Count} event(s) sent");
                }
                return Outcome.Accepted;
            }
            if (response.StatusCode == HttpStatusCode.BadRequest)
            {
                // The service refuses these events as they are; sending them again can never succeed.
                Log.Error($"Product analytics: the server refused {batch.Count} event(s) (400); they are dropped");
                return Outcome.Refused;
            }
            Failure($"the server answered {status}");
            return Outcome.Failed;
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            throw;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            var why = e is TaskCanceledException ? $"no answer within {_options.RequestTimeout.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture)} s" : e.GetBaseException().Message;
            Failure($"sending failed ({why})");
            return Outcome.Failed;
        }
    }

    // The first failure in a row is a warning; the retries after it, while the service stays away, are debug lines.
    private void Failure(string what)
    {
        var line = $"Product analytics: {what}; {_queue.Count} event(s) kept for a retry";
        if (FailuresInARow == 0)
        {
            Log.Warning(line);
        }
        else
        {
            Log.Debug(line);
        }
    }

    private enum Outcome
    {
        Accepted,
        Refused,
        Failed,
    }
}
