namespace Korvel.Core.Analytics;

/// <summary>The analytics services' deployment settings: keys, ids and hosts are never built into the code.</summary>
public sealed class AnalyticsSettings
{
    /// <summary>Whether the user-acquisition milestones run.</summary>
    public bool EnableUaEvents { get; set; } = true;

    /// <summary>The product-analytics events endpoint (its path is "/events"); empty: the adapter is not installed.</summary>
    public string EventsUrl { get; set; } = string.Empty;

    public string EventsDevUrl { get; set; } = string.Empty;

    /// <summary>The product-analytics API key (a secret).</summary>
    public string EventsApiKey { get; set; } = string.Empty;

    public ProductAnalyticsOptions Events { get; set; } = new();

    public AppsFlyerConfig Attribution { get; set; } = new();

    /// <summary>The attribution device id to report; empty: the desktop service makes an anonymous one.</summary>
    public string? AttributionDeviceId { get; set; }
}
