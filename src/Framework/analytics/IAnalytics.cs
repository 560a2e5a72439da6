namespace Korvel.Core.Analytics;

/// <summary>The one way analytics leave the game.</summary>
public interface IAnalytics
{
    /// <summary>Functions that supply default parameters: each receives the map built so far and returns it extended.</summary>
    List<Func<Dictionary<string, object>, Dictionary<string, object>>> ParametersFiller { get; }

    void CustomEvent(string eventName, Dictionary<string, object>? parameters = null, AnalyticsType analyticsType = AnalyticsType.Default, bool trackDefaultParams = true);

    void CustomEvent(AnalyticsEvent analyticsEvent, AnalyticsType analyticsType = AnalyticsType.Default, bool trackDefaultParams = true);

    void OnShareAnalyticsDataValueSet(AnalyticsStatus status);
}
