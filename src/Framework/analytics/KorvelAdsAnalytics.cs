namespace Korvel.Core.Analytics;

/// <summary>The process-wide hub: adds default parameters and fans each event out to the registered managers.</summary>
public sealed class KorvelAdsAnalytics : IAnalytics
{
    private static KorvelAdsAnalytics? _instance;

    private readonly List<AnalyticsManager> m_managers = new();

    public static KorvelAdsAnalytics Instance => _instance ??= new KorvelAdsAnalytics();

    /// <summary>Forgets the process-wide hub (its managers, fillers and status): the next <see cref="Instance"/> is a new one, as in a new process. For runs and tests that share one process.</summary>
    public static void ResetShared() => _instance = null;

    public AnalyticsStatus SendStatus { get; private set; } = AnalyticsStatus.Enabled;

    public List<Func<Dictionary<string, object>, Dictionary<string, object>>> ParametersFiller { get; } = new();

    public IReadOnlyList<AnalyticsManager> Managers => m_managers;

    public void RegisterAnalyticsManager(AnalyticsManager manager)
    {
        if (m_managers.Contains(manager))
        {
            return;
        }
        m_managers.Add(manager);
        if (manager.SendStatus != SendStatus)
        {
            manager.OnShareAnalyticsDataValueSet(SendStatus);
        }
    }

    public void UnregisterAnalyticsManager(AnalyticsManager manager) => m_managers.Remove(manager);

    public void CustomEvent(string eventName, Dictionary<string, object>? parameters = null, AnalyticsType analyticsType = AnalyticsType.Default, bool trackDefaultParams = true)
    {
        var analyticsEvent = new AnalyticsEvent(eventName);
        if (parameters is not null)
        {
            foreach (var (key, value) in parameters)
            {
                analyticsEvent.AddParameter(key, value);
            }
        }
        CustomEvent(analyticsEvent, analyticsType, trackDefaultParams);
    }

    public void CustomEvent(AnalyticsEvent analyticsEvent, AnalyticsType analyticsType = AnalyticsType.Default, bool trackDefaultParams = true)
    {
        if (trackDefaultParams && ParametersFiller is not null)
        {
            // Fillers see only the defaults gathered so far, never the event's own parameters.
            Dictionary<string, object>? defaults = new(StringComparer.Ordinal);
            foreach (var filler in ParametersFiller)
            {
                defaults = filler(defaults!);
            }
            if (defaults is not null)
            {
                foreach (var (key, value) in defaults)
                {
                    analyticsEvent.AddParameter(key, value);
                }
            }
        }
        // A manager may unregister while handling; iterate over a snapshot.
        foreach (var manager in m_managers.ToArray())
        {
            manager.CustomEvent(analyticsEvent, analyticsType);
        }
    }

    public void OnShareAnalyticsDataValueSet(AnalyticsStatus status)
    {
        SendStatus = status;
        foreach (var manager in m_managers.ToArray())
        {
            manager.OnShareAnalyticsDataValueSet(status);
        }
    }
}
