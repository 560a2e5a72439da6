/*
 * Passes hub events to IAppMetricsService once they clear the base class's mask and status checks.
 * Because IsInitialized is constantly true, no event stays in the waiting list.
 */
using StickyBlob.Engine.Injection;

namespace Korvel.Core.Analytics;

/// <summary>The app-metrics adapter: always ready; the data-sharing status switches the service's statistics sending.</summary>
public sealed class AppMetricaAnalyticsManager : AnalyticsManager
{
    [Inject]
    public IAppMetricsService Service { get; set; } = null!;

    public override AnalyticsType AnalyticsType => AnalyticsType.AppMetrica;

    public override bool IsInitialized => true;

    protected override void Awake()
    {
        base.Awake();
        // A manager starts as Enabled, so the service is called here only if the status changed
        // before Awake.
        if (SendStatus != AnalyticsStatus.Enabled)
        {
            OnShareAnalyticsDataValueSet(SendStatus);
        }
    }

    public override void OnShareAnalyticsDataValueSet(AnalyticsStatus status)
    {
        base.OnShareAnalyticsDataValueSet(status);
        // Awaiting counts as enabled, so only Disabled turns sending off.
        Service.SetStatisticsSending(status.IsEnabled());
    }

    public override void SendEvent(string name, Dictionary<string, object> parameters) => Service.ReportEvent(name, parameters);
}
