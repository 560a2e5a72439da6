namespace Korvel.Core.Analytics;

/// <summary>The app-metrics service as its adapter calls it.</summary>
public interface IAppMetricsService
{
    void SetStatisticsSending(bool enabled);

    void ReportEvent(string name, IReadOnlyDictionary<string, object> parameters);
}
