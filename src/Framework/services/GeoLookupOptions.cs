namespace Korvel.Core.Services;

/// <summary>The region lookup's and the reachability probe's addresses and time-outs (deployment settings).</summary>
public sealed class GeoLookupOptions
{
    /// <summary>The IP-geolocation service; the lookup GETs its root. Empty: no lookup is made.</summary>
    public string LookupUrl { get; set; } = string.Empty;

    public TimeSpan LookupTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>A well-known web site whose root the reachability probe GETs. Empty: the probe reports no connection.</summary>
    public string ProbeUrl { get; set; } = string.Empty;

    public TimeSpan ProbeTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>The largest answer read.</summary>
    public int MaxAnswerBytes { get; set; } = 64 * 1024;

    /// <summary>HTTPS only, plain HTTP only to the loopback host.</summary>
    public static bool IsAllowed(Uri url) =>
        url.IsAbsoluteUri && (url.Scheme == Uri.UriSchemeHttps || (url.Scheme == Uri.UriSchemeHttp && url.IsLoopback));

    /// <summary>The root of an allowed address, or null (and why) when it is empty, malformed or not allowed.</summary>
    public static Uri? Root(string address, out string why)
    {
        why = string.Empty;
        if (string.IsNullOrWhiteSpace(address))
        {
            why = "no address is set";
            return null;
        }
        if (!Uri.TryCreate(address, UriKind.Absolute, out var url))
        {
            why = "the address is not a URL";
            return null;
        }
        if (!IsAllowed(url))
        {
            why = $"the address must be https (or http on the loopback host): {url.GetLeftPart(UriPartial.Authority)}";
            return null;
        }
        return new Uri(url.GetLeftPart(UriPartial.Authority) + "/");
    }
}
