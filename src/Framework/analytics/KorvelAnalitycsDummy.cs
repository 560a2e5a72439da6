/*
 * Accepts the calls of IAnalytics without a hub behind it: both event overloads have empty bodies,
 * so nothing is queued for later.
 */
using StickyBlob.Engine.Logging;

namespace Korvel.Core.Analytics;

/// <summary>Stands in for the hub before it is installed: drops every event.</summary>
public sealed class KorvelAnalitycsDummy : IAnalytics
{
    /// <summary>
    /// Fillers can be added as on the hub, but nothing here runs them.
    /// </summary>
    public List<Func<Dictionary<string, object>, Dictionary<string, object>>> ParametersFiller { get; } = new();

    public void CustomEvent(string eventName, Dictionary<string, object>? parameters = null, AnalyticsType analyticsType = AnalyticsType.Default, bool trackDefaultParams = true)
    {
    }

    public void CustomEvent(AnalyticsEvent analyticsEvent, AnalyticsType analyticsType = AnalyticsType.Default, bool trackDefaultParams = true)
    {
    }

    /// <summary>
    /// The status is only logged, not stored.
    /// </summary>
    public void OnShareAnalyticsDataValueSet(AnalyticsStatus status) =>
        Log.Debug($"{this}. OnShareAnalyticsDataValueSet: {status} (IsEnabled={status.IsEnabled()})");
}
