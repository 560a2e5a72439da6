namespace Korvel.Core.Analytics;

/// <summary>The product-analytics service as its adapter calls it.</summary>
public interface IProductAnalyticsService
{
    void EnableLogging(bool enabled);

    void SetTrackingSessionEvents(bool enabled);

    /// <summary>Starts sending to <paramref name="url"/> with <paramref name="apiKey"/>; events logged before are kept.</summary>
    void Initialize(string url, string apiKey);

    void LogEvent(string name, IReadOnlyDictionary<string, object>? properties);
}
