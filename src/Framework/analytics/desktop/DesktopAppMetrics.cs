namespace Korvel.Core.Analytics;

/// <summary>The desktop has no app-metrics service: events are counted and go no further (the event file and the product analytics carry them).</summary>
public sealed class DesktopAppMetrics : IAppMetricsService
{
    public bool StatisticsSending { get; private set; } = true;

    public int Reported { get; private set; }

    public void SetStatisticsSending(bool enabled) => StatisticsSending = enabled;

    public void ReportEvent(string name, IReadOnlyDictionary<string, object> parameters)
    {
        if (StatisticsSending)
        {
            Reported++;
        }
    }
}
