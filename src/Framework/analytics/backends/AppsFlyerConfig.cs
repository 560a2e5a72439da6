namespace Korvel.Core.Analytics;

/// <summary>The attribution service's key and application ids; deployment settings, never built in.</summary>
public sealed class AppsFlyerConfig
{
    /// <summary>The developer key (a secret: never logged).</summary>
    public string Key { get; set; } = string.Empty;

    public ApplicationId AppId { get; set; } = new();

    public bool m_isDebugging;

    public bool IsDebugging => m_isDebugging;

    public sealed class ApplicationId
    {
        public string m_bundleId = string.Empty;

        public string m_appstoreAppId = string.Empty;
    }
}
