/*
 * Finds the device's country with one HTTP GET and reports it through a callback. GeoDataRequest
 * checks the address, starts LookupAsync, and posts the outcome to the main-thread queue, where
 * either the parsed answer or a blank record is handed over. LookupAsync does the network work off
 * that queue and turns the expected failures into a logged warning and a null. Results are stored
 * in m_geoData only from GeoDataRequest and its posted continuation, so the worker does not touch
 * it.
 */
using System.Net.NetworkInformation;
using Newtonsoft.Json;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Logging;

namespace Korvel.Core.Services;

/// <summary>
/// Asks the IP-geolocation service which country the device is in, and derives whether it is in the European list
/// and in China. The lookup has its own time-out; a non-2xx answer, an unreadable body or a time-out take the error
/// path, so the callback always comes, once, on the main thread.
/// </summary>
public sealed class IpApiService
{
    /// <summary>The 27 member states of the European Union and GB.</summary>
    public static readonly IReadOnlyList<string> EUROPEAN_CONTRIES =
    [
        "AT", "BE", "BG", "HR", "CY", "CZ", "DK", "EE", "FI", "FR", "DE", "GR", "HU", "IE", "IT", "LV", "LT", "LU", "MT", "NL", "PL",
        "PT", "RO", "SK", "SI", "ES", "SE", "GB",
    ];

    /// <summary>
    /// The answer comes from outside, so type names and metadata properties in the JSON are not
    /// acted on; fields that GeoData lacks are ignored.
    /// </summary>
    private static readonly JsonSerializerSettings AnswerSettings = new()
    {
        TypeNameHandling = TypeNameHandling.None,
        MetadataPropertyHandling = MetadataPropertyHandling.Ignore,
        MissingMemberHandling = MissingMemberHandling.Ignore,
    };

    private readonly GeoLookupOptions _options;
    private readonly MainThreadQueue _mainThread;
    private readonly HttpClient _client;

    public IpApiService(GeoLookupOptions options, MainThreadQueue mainThread, HttpMessageHandler? handler = null)
    {
        _options = options;
        _mainThread = mainThread;
        _client = handler is null ? new HttpClient() : new HttpClient(handler);
        // Zero or a negative time-out is replaced by 5 seconds. The value is read here once, so
        // changing LookupTimeout later has no effect, unlike LookupUrl and MaxAnswerBytes, which
        // are read for each request.
        _client.Timeout = options.LookupTimeout > TimeSpan.Zero ? options.LookupTimeout : TimeSpan.FromSeconds(5);
    }

    /// <summary>The last result; nothing in the game reads it yet.</summary>
    public GeoData m_geoData { get; private set; } = new();

    /// <summary>Whether the platform reports a network; the desktop asks its network interfaces.</summary>
    public Func<bool> NetworkReachable { get; set; } = NetworkInterface.GetIsNetworkAvailable;

    public bool HasInternet
    {
        get
        {
            try
            {
                return NetworkReachable();
            }
            catch (NetworkInformationException)
            {
                // When the platform cannot tell, a network is assumed, and the lookup's own
                // time-out settles the matter.
                return true;
            }
        }
    }

    /// <summary>
    /// Exact, case-sensitive match: "DE" is true, "de" and null are false.
    /// </summary>
    public static bool IsEuropeanUser(string? countryCode) => countryCode is not null && EUROPEAN_CONTRIES.Contains(countryCode, StringComparer.Ordinal);

    public void GeoDataRequest(Action<GeoData> callback)
    {
        var record = new GeoData();
        // The previous result is dropped at once. Until an answer arrives, and after a failure,
        // m_geoData is this blank record with IsInited false.
        m_geoData = record;
        var root = GeoLookupOptions.Root(_options.LookupUrl, out var why);
        if (root is null)
        {
            Log.Info($"Geographic lookup skipped: {why}");
            _mainThread.Post(() => Fail(record, callback));
            return;
        }
        // The continuation runs however the task ends, so an exception that LookupAsync does not
        // catch also reaches Fail. It runs on the thread pool and only posts; GetResult does not
        // block, as the task is already complete.
        _ = LookupAsync(root).ContinueWith(task => _mainThread.Post(() =>
        {
            if (task.IsCompletedSuccessfully && task.GetAwaiter().GetResult() is { } answer)
            {
                // These three are set after parsing because the JSON could fill properties of the
                // same names. An answer without a country code still counts as inited, with both
                // flags false.
                answer.InEu = IsEuropeanUser(answer.CountryCode);
                answer.InCn = answer.CountryCode == "CN";
                answer.IsInited = true;
                m_geoData = answer;
                callback(answer);
                return;
            }
            Fail(record, callback);
        }), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private static void Fail(GeoData record, Action<GeoData> callback)
    {
        record.InEu = false;
        record.InCn = false;
        record.IsInited = false;
        callback(record);
    }

    private async Task<GeoData?> LookupAsync(Uri root)
    {
        var host = root.GetLeftPart(UriPartial.Authority);
        // With ResponseHeadersRead the client's own time-out ends once the headers are in; this
        // token also bounds the reading of the body.
        using var timeout = new CancellationTokenSource(_client.Timeout);
        try
        {
            using var response = await _client.GetAsync(root, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                Log.Warning($"Geographic lookup at {host} answered {(int)response.StatusCode}; the region stays unknown");
                return null;
            }
            // An answer without a Content-Length gives null, and null > limit is false, so it
            // passes here and is measured by its text below.
            if (response.Content.Headers.ContentLength > _options.MaxAnswerBytes)
            {
                Log.Warning($"Geographic lookup at {host}: the answer is too large; the region stays unknown");
                return null;
            }
            var text = await response.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false);
            if (text.Length > _options.MaxAnswerBytes)
            {
                Log.Warning($"Geographic lookup at {host}: the answer is too large; the region stays unknown");
                return null;
            }
            var answer = JsonConvert.DeserializeObject<GeoData>(text, AnswerSettings);
            if (answer is null)
            {
                // An empty body or the JSON literal null parses to null without an exception,
                // hence the separate warning.
                Log.Warning($"Geographic lookup at {host}: the answer holds no record; the region stays unknown");
            }
            return answer;
        }
        catch (JsonException e)
        {
            Log.Warning($"Geographic lookup at {host}: the answer is not a JSON record ({e.Message}); the region stays unknown");
            return null;
        }
        catch (OperationCanceledException)
        {
            Log.Warning($"Geographic lookup at {host}: no answer within {_client.Timeout.TotalSeconds:0.#} s; the region stays unknown");
            return null;
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            Log.Warning($"Geographic lookup at {host} failed ({e.GetBaseException().Message}); the region stays unknown");
            return null;
        }
    }
}
