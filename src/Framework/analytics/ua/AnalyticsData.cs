namespace Korvel.Core.Analytics;

/// <summary>The user-acquisition counters of one installation, stored under "AnalyticsData".</summary>
public sealed class AnalyticsData
{
    /// <summary>First launch of the installation (UTC).</summary>
    public DateTime m_firstLaunch;

    /// <summary>Last day on which "day_1_session" was sent (local time).</summary>
    public DateTime m_lastLaunch;

    public int m_loggedSession;

    public int m_sessionsCount;

    public int m_loggedSet;

    /// <summary>Interstitials closed plus rewarded videos completed.</summary>
    public int m_watchedAdsCount;

    public int m_loggedWatchedAds;

    public bool m_dayOneEventSended;

    public bool m_dayOneLongSessionSended;

    public bool m_dayTwoLongSessionSended;

    public bool m_dayThreeLongSessionSended;

    public bool m_wasDay1Retention;
}
