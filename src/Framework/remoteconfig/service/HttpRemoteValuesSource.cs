/*
 * Gets remote values from one URL fixed at construction and turns the body into key and text pairs
 * through RemoteValuesParser. The constructor refuses a URL that IsAllowed rejects, so FetchAsync
 * does not test it again. Failures reach the caller as exceptions; nothing is retried or cached
 * here.
 */
namespace Korvel.Core.RemoteConfigs.Service;

/// <summary>
/// Fetches remote values with a GET. Only HTTPS is accepted, except for the loopback host (local tests and tools).
/// </summary>
public sealed class HttpRemoteValuesSource : IRemoteValuesSource
{
    private readonly Uri _url;
    private readonly HttpClient _client;

    public HttpRemoteValuesSource(Uri url, TimeSpan requestTimeout, HttpMessageHandler? handler = null)
    {
        if (!IsAllowed(url))
        {
            throw new ArgumentException($"remote config URL must be https (or http on the loopback host): {url.GetLeftPart(UriPartial.Authority)}", nameof(url));
        }
        _url = url;
        _client = handler is null ? new HttpClient() : new HttpClient(handler);
        _client.Timeout = requestTimeout;
    }

    public static bool IsAllowed(Uri url) =>
        url.IsAbsoluteUri && (url.Scheme == Uri.UriSchemeHttps || (url.Scheme == Uri.UriSchemeHttp && url.IsLoopback));

    // The query may carry a key: name only the host.
    public string Describe() => _url.GetLeftPart(UriPartial.Authority);

    public async Task<Dictionary<string, string>> FetchAsync(CancellationToken cancellation)
    {
        // Returns once the headers are in, so the status and the declared length are tested before
        // the body is read.
        using var response = await _client.GetAsync(_url, HttpCompletionOption.ResponseHeadersRead, cancellation).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
        {
            throw new HttpRequestException($"remote config server answered {(int)response.StatusCode}");
        }
        // ContentLength is null when the server declares none; the comparison is then false and
        // the parser's own length test decides.
        if (response.Content.Headers.ContentLength > RemoteValuesParser.MaxLength)
        {
            throw new FormatException("remote values are too large");
        }
        var text = await response.Content.ReadAsStringAsync(cancellation).ConfigureAwait(false);
        return RemoteValuesParser.Parse(text);
    }
}
