using StickyBlob.Engine.Injection;

namespace Korvel.Core.Analytics;

/// <summary>The product-analytics adapter: hands every event it admits to the service posting to the publisher's events endpoint.</summary>
public sealed class AmplitudeAnalyticsManager : AnalyticsManager
{
    [Inject]
    public IProductAnalyticsService Service { get; set; } = null!;

    /// <summary>The API key (a deployment setting; never logged).</summary>
    public string AmplitudeKey { get; set; } = string.Empty;

    public string ProdUrl { get; set; } = string.Empty;

    public string DevUrl { get; set; } = string.Empty;

    public string Url => ProdUrl;

    public override AnalyticsType AnalyticsType => AnalyticsType.Amplitude;

    public override bool IsInitialized => true;

    protected override void Awake()
    {
        base.Awake();
        Service.EnableLogging(true);
        Service.SetTrackingSessionEvents(SendStatus.IsEnabled());
        Service.Initialize(ProdUrl, AmplitudeKey);
    }

    public override void OnShareAnalyticsDataValueSet(AnalyticsStatus status)
    {
        base.OnShareAnalyticsDataValueSet(status);
        Service.SetTrackingSessionEvents(status.IsEnabled());
    }

    public override void SendEvent(string name, Dictionary<string, object> parameters) => Service.LogEvent(name, parameters);
}
