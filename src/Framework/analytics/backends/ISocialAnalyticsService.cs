namespace Korvel.Core.Analytics;

/// <summary>The social-network analytics service as its starter and adapter call it.</summary>
public interface ISocialAnalyticsService
{
    bool IsInitialized { get; }

    /// <summary>Starts the service; <paramref name="onInitComplete"/> comes once, <paramref name="onVisibilityChanged"/> whenever the game is hidden or shown.</summary>
    void Init(Action onInitComplete, Action<bool> onVisibilityChanged);

    void ActivateApp();

    void SetAutoLogAppEvents(bool enabled);

    void SetAdvertiserIdCollection(bool enabled);

    void LogAppEvent(string name, float? valueToSum, Dictionary<string, object> parameters);
}
