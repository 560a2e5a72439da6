/*
 * Forwards calls to the wrapped IAnalytics and contributes one default parameter through that
 * object's filler list. The constructor registers the filler; the hub runs it while gathering
 * defaults, so an event sent with trackDefaultParams false goes out without the value.
 */
using StickyBlob.Engine.Timing;

namespace Korvel.Core.Analytics;

/// <summary>Decorates <see cref="IAnalytics"/> and adds "secs_in_game", the whole real seconds since start.</summary>
public sealed class KorvelAnalyticsProxy : IAnalytics
{
    public const string SECS_IN_GAME = "secs_in_game";

    private readonly IClock _clock;

    public KorvelAnalyticsProxy(IAnalytics analytics, IClock clock)
    {
        Analytics = analytics;
        _clock = clock;
        // The list belongs to the wrapped object, so events sent to it directly get the parameter
        // too.
        Analytics.ParametersFiller.Add(AddSecondsInGame);
    }

    public IAnalytics Analytics { get; }

    public List<Func<Dictionary<string, object>, Dictionary<string, object>>> ParametersFiller => Analytics.ParametersFiller;

    public void CustomEvent(string eventName, Dictionary<string, object>? parameters = null, AnalyticsType analyticsType = AnalyticsType.Default, bool trackDefaultParams = true) =>
        Analytics.CustomEvent(eventName, parameters, analyticsType, trackDefaultParams);

    public void CustomEvent(AnalyticsEvent analyticsEvent, AnalyticsType analyticsType = AnalyticsType.Default, bool trackDefaultParams = true) =>
        Analytics.CustomEvent(analyticsEvent, analyticsType, trackDefaultParams);

    public void OnShareAnalyticsDataValueSet(AnalyticsStatus status) => Analytics.OnShareAnalyticsDataValueSet(status);

    private Dictionary<string, object> AddSecondsInGame(Dictionary<string, object> parameters)
    {
        // Integer division drops the fraction: 25,900,000 ticks at 10,000,000 per second give 2.
        // The indexer replaces a value left by an earlier filler, where Add would throw.
        parameters[SECS_IN_GAME] = (int)(_clock.Ticks / TimeSpan.TicksPerSecond);
        return parameters;
    }
}
