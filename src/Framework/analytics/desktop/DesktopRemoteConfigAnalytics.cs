namespace Korvel.Core.Analytics;

/// <summary>The remote-config service here has no analytics channel: events are counted and go no further.</summary>
public sealed class DesktopRemoteConfigAnalytics : IRemoteConfigAnalytics
{
    public bool CollectionEnabled { get; private set; } = true;

    public int Logged { get; private set; }

    public void SetAnalyticsCollectionEnabled(bool enabled) => CollectionEnabled = enabled;

    public void LogEvent(string name, (string Name, string Value)[] parameters) => Logged++;
}
