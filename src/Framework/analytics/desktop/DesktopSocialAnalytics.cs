/*
 * Fulfils the social analytics contract without any network: the switches are only remembered in
 * properties, and each logged event raises a counter while its name, value and parameters are
 * dropped.
 */
namespace Korvel.Core.Analytics;

/// <summary>The desktop has no social-network service: it is ready at once and counts events.</summary>
public sealed class DesktopSocialAnalytics : ISocialAnalyticsService
{
    public bool IsInitialized { get; private set; }

    public bool AutoLogAppEvents { get; private set; }

    public bool AdvertiserIdCollection { get; private set; }

    public int Logged { get; private set; }

    public void Init(Action onInitComplete, Action<bool> onVisibilityChanged)
    {
        // Set before the callback runs, so code inside onInitComplete already sees IsInitialized
        // as true; onVisibilityChanged is not called.
        IsInitialized = true;
        onInitComplete();
    }

    public void ActivateApp()
    {
    }

    public void SetAutoLogAppEvents(bool enabled) => AutoLogAppEvents = enabled;

    public void SetAdvertiserIdCollection(bool enabled) => AdvertiserIdCollection = enabled;

    public void LogAppEvent(string name, float? valueToSum, Dictionary<string, object> parameters) => Logged++;
}
