namespace Korvel.Core.Analytics;

/// <summary>The remote-config service's analytics channel as its adapter calls it.</summary>
public interface IRemoteConfigAnalytics
{
    void SetAnalyticsCollectionEnabled(bool enabled);

    void LogEvent(string name, (string Name, string Value)[] parameters);
}
