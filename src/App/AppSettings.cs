using System.Globalization;
using Korvel.Core.Analytics;
using Korvel.Core.Services;
using Microsoft.Extensions.Configuration;

namespace StickyBlob.App;

/// <summary>
/// Deployment settings: appsettings.json beside the executable, then environment variables
/// (STICKYBLOB_RemoteConfig__Url and the like), then the command line. Nothing here is built in.
/// </summary>
public sealed class AppSettings
{
    public const string EnvironmentPrefix = "STICKYBLOB_";

    private readonly IConfiguration _configuration;

    private AppSettings(IConfiguration configuration) => _configuration = configuration;

    public static AppSettings Load(IDictionary<string, string?>? commandLine = null, string? directory = null)
    {
        var builder = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(directory ?? AppContext.BaseDirectory, "appsettings.json"), optional: true, reloadOnChange: false)
            .AddEnvironmentVariables(EnvironmentPrefix);
        if (commandLine is not null)
        {
            builder.AddInMemoryCollection(commandLine);
        }
        return new AppSettings(builder.Build());
    }

    public bool RemoteConfigEnabled => GetBool("RemoteConfig:Enabled", true);

    public string? RemoteConfigUrl => NonEmpty(_configuration["RemoteConfig:Url"]);

    public string? RemoteConfigFile => NonEmpty(_configuration["RemoteConfig:File"]);

    public TimeSpan RemoteConfigRequestTimeout => TimeSpan.FromSeconds(GetNumber("RemoteConfig:RequestTimeoutSeconds", 5, 0.1, 120));

    public float? RemoteConfigWaitTimeout =>
        _configuration["RemoteConfig:WaitTimeoutSeconds"] is null ? null : (float)GetNumber("RemoteConfig:WaitTimeoutSeconds", 10, 0, 120);

    /// <summary>The analytics services: keys, ids and hosts (none built in), and how the product-analytics queue sends.</summary>
    public AnalyticsSettings Analytics(string dataDir) => new()
    {
        EnableUaEvents = GetBool("Analytics:UaEvents", true),
        EventsUrl = _configuration["Analytics:Events:Url"] ?? string.Empty,
        EventsDevUrl = _configuration["Analytics:Events:DevUrl"] ?? string.Empty,
        EventsApiKey = _configuration["Analytics:Events:ApiKey"] ?? string.Empty,
        Events = new ProductAnalyticsOptions
        {
            DataDirectory = dataDir,
            BatchSize = (int)GetNumber("Analytics:Events:BatchSize", 50, 1, 1000),
            MaxQueuedEvents = (int)GetNumber("Analytics:Events:MaxQueued", 1000, 1, 100000),
            FlushInterval = TimeSpan.FromSeconds(GetNumber("Analytics:Events:FlushIntervalSeconds", 2, 0, 600)),
            RequestTimeout = TimeSpan.FromSeconds(GetNumber("Analytics:Events:RequestTimeoutSeconds", 10, 0.1, 120)),
            RetryBase = TimeSpan.FromSeconds(GetNumber("Analytics:Events:RetryBaseSeconds", 1, 0.01, 3600)),
            RetryMax = TimeSpan.FromSeconds(GetNumber("Analytics:Events:RetryMaxSeconds", 60, 0.01, 86400)),
        },
        Attribution = new AppsFlyerConfig
        {
            Key = _configuration["Analytics:Attribution:DevKey"] ?? string.Empty,
            AppId = new AppsFlyerConfig.ApplicationId
            {
                m_bundleId = _configuration["Analytics:Attribution:BundleId"] ?? string.Empty,
                m_appstoreAppId = _configuration["Analytics:Attribution:AppStoreId"] ?? string.Empty,
            },
            m_isDebugging = GetBool("Analytics:Attribution:Debug", false),
        },
        AttributionDeviceId = NonEmpty(_configuration["Analytics:Attribution:DeviceId"]),
    };

    /// <summary>The region lookup's and the reachability probe's hosts and time-outs.</summary>
    public GeoLookupOptions GeoLookup => new()
    {
        LookupUrl = _configuration["Geo:LookupUrl"] ?? string.Empty,
        LookupTimeout = TimeSpan.FromSeconds(GetNumber("Geo:TimeoutSeconds", 5, 0.1, 60)),
        ProbeUrl = _configuration["Geo:ProbeUrl"] ?? string.Empty,
        ProbeTimeout = TimeSpan.FromSeconds(GetNumber("Geo:ProbeTimeoutSeconds", 5, 0.1, 60)),
    };

    /// <summary>Seconds a simulated ad lasts, interstitial and rewarded alike (a longer one is easier to watch); null keeps the default.</summary>
    public float? AdsSimulatedSeconds =>
        _configuration["Ads:SimulatedSeconds"] is null ? null : (float)GetNumber("Ads:SimulatedSeconds", 0.3, 0, 120);

    /// <summary>The simulator's rewarded outcome by name (RewardWatched, CloseReward, NoInternet, None); null keeps the default.</summary>
    public string? AdsRewardCase => NonEmpty(_configuration["Ads:RewardCase"]);

    /// <summary>"scripted" installs the mediation backend over the scripted network in place of the simulator.</summary>
    public string? AdsMediation => NonEmpty(_configuration["Ads:Mediation"]);

    /// <summary>The mediation service's application keys; never logged.</summary>
    public string AdsAndroidAppKey => _configuration["Ads:AndroidAppKey"] ?? string.Empty;

    public string AdsIosAppKey => _configuration["Ads:IosAppKey"] ?? string.Empty;

    private bool GetBool(string key, bool fallback) =>
        bool.TryParse(_configuration[key], out var value) ? value : fallback;

    private double GetNumber(string key, double fallback, double min, double max) =>
        double.TryParse(_configuration[key], NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && double.IsFinite(value)
            ? Math.Clamp(value, min, max)
            : fallback;

    private static string? NonEmpty(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;
}
