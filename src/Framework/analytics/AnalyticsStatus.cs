namespace Korvel.Core.Analytics;

/// <summary>The user's data-sharing status for a service.</summary>
public enum AnalyticsStatus
{
    Enabled = 0,
    Disabled = 1,
    Awaiting = 2,
}

public static class AnalyticsStatusExtension
{
    public static bool IsEnabled(this AnalyticsStatus status) => status is AnalyticsStatus.Enabled or AnalyticsStatus.Awaiting;
}
