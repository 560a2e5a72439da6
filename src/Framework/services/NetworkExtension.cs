/*
 * Tells whether the configured site can be reached, by one GET whose outcome comes back through
 * the main-thread queue. CheckInternetConnection resolves the address and starts ProbeAsync, which
 * yields true or false; a missing or refused address skips the request and reports false.
 */
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Logging;

namespace Korvel.Core.Services;

/// <summary>The reachability probe: a GET to the root of a well-known web site, with its own time-out.</summary>
public sealed class NetworkExtension
{
    private readonly GeoLookupOptions _options;
    private readonly MainThreadQueue _mainThread;
    private readonly HttpClient _client;

    public NetworkExtension(GeoLookupOptions options, MainThreadQueue mainThread, HttpMessageHandler? handler = null)
    {
        _options = options;
        _mainThread = mainThread;
        _client = handler is null ? new HttpClient() : new HttpClient(handler);
        // Read once at construction; zero or a negative value becomes 5 seconds.
        _client.Timeout = options.ProbeTimeout > TimeSpan.Zero ? options.ProbeTimeout : TimeSpan.FromSeconds(5);
    }

    /// <summary>Calls back once, on the main thread: true when the site answered at all, false on an error or a time-out.</summary>
    public void CheckInternetConnection(Action<bool> callback)
    {
        var root = GeoLookupOptions.Root(_options.ProbeUrl, out var why);
        if (root is null)
        {
            Log.Info($"Reachability probe skipped: {why}");
            _mainThread.Post(() => callback(false));
            return;
        }
        // An exception that ProbeAsync does not catch leaves the task faulted, which the success
        // test turns into false, so the callback still gets an answer.
        _ = ProbeAsync(root).ContinueWith(
            task => _mainThread.Post(() => callback(task.IsCompletedSuccessfully && task.GetAwaiter().GetResult())),
            CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private async Task<bool> ProbeAsync(Uri root)
    {
        using var timeout = new CancellationTokenSource(_client.Timeout);
        try
        {
            using var response = await _client.GetAsync(root, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            // The status is not looked at: a 404 or a 500 also proves that the site was reached.
            // Only the headers are awaited, and the body is not read.
            return true;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            Log.Info($"Reachability probe to {root.GetLeftPart(UriPartial.Authority)} failed: {(e is OperationCanceledException ? "no answer in time" : e.GetBaseException().Message)}");
            return false;
        }
    }
}
