/*
 * Builds a working IronSourceAdManager for a test, with a scripted network, a manual clock,
 * recorded analytics and a temporary preferences folder around it. The constructor wires these
 * together and initializes the manager, then subscribes the counters a test reads afterwards. A
 * test calls the manager, moves time with Advance and delivers queued network notifications with
 * Pump; neither does the other's work. Dispose ends the manager and then removes the folder.
 */
using Korvel.Core.Ads;
using Korvel.Core.Analytics;
using StickyBlob.Engine.Preferences;
using StickyBlob.Engine.Reactive;

namespace Korvel.Core.Modules.Tests.Ads;

/// <summary>Every analytics event sent, with its parameters as sent.</summary>
internal sealed class RecordingAnalytics : IAnalytics
{
    public List<(string Name, Dictionary<string, object> Parameters)> Events { get; } = new();

    public List<Func<Dictionary<string, object>, Dictionary<string, object>>> ParametersFiller { get; } = new();

    public IEnumerable<string> Names => Events.Select(e => e.Name);

    /// <summary>
    /// Doubles as a check: a send with a non-default analytics type, or without default parameters,
    /// fails the running test at the moment it happens.
    /// </summary>
    public void CustomEvent(string eventName, Dictionary<string, object>? parameters = null, AnalyticsType analyticsType = AnalyticsType.Default, bool trackDefaultParams = true)
    {
        Assert.Equal(AnalyticsType.Default, analyticsType);
        Assert.True(trackDefaultParams);
        // Stores a copy, so a sender that reuses or changes its dictionary later can't alter the
        // record. Null parameters are kept as an empty dictionary, which Lines prints as the bare
        // name.
        Events.Add((eventName, new Dictionary<string, object>(parameters ?? new Dictionary<string, object>())));
    }

    public void CustomEvent(AnalyticsEvent analyticsEvent, AnalyticsType analyticsType = AnalyticsType.Default, bool trackDefaultParams = true) =>
        CustomEvent(analyticsEvent.Name, analyticsEvent.Parameters, analyticsType, trackDefaultParams);

    public void OnShareAnalyticsDataValueSet(AnalyticsStatus status)
    {
    }

    /// <summary>"name" or "name{key=value,...}" in sent order, parameters sorted by key.</summary>
    public List<string> Lines() => Events
        .Select(e => e.Parameters.Count == 0 ? e.Name : e.Name + "{" + string.Join(",", e.Parameters.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={p.Value}")) + "}")
        .ToList();
}

/// <summary>
/// The mediation backend over the scripted network, on a clock the test moves by hand, with its own preferences
/// folder. Notifications wait in the network until <see cref="Pump"/>.
/// </summary>
internal sealed class AdsRig : IDisposable
{
    /// <summary>
    /// The fresh GUID keeps a "no_ads" flag saved by one test out of the preferences of another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"stickyblob-ads-{Guid.NewGuid():N}");

    public AdsRig(AbstractAdConfig? config = null)
    {
        Directory.CreateDirectory(_dir);
        Preferences = PreferencesStore.Open(_dir);
        Config = config ?? new IronSourceAdConfig();
        // Clock, Analytics and Network are property initializers, so they exist before this
        // constructor body runs. The manager gets its collaborators here, ahead of Initialize.
        Manager = new IronSourceAdManager
        {
            m_adsConfig = Config, m_analytics = Analytics, Network = Network, Timers = Clock, Preferences = Preferences,
        };
        Manager.Initialize();
        Manager.EventOnInterstitialAdClosedEvent += () => Closed++;
        Manager.EventOnInterstitialAdShowFailedEvent += () => ShowFailed++;
        Manager.EventOnRewardedVideoAdRewardedEvent += () => RewardedEvents++;
    }

    public EngineTimeProvider Clock { get; } = new();

    public RecordingAnalytics Analytics { get; } = new();

    public ScriptedMediationNetwork Network { get; } = new();

    public PreferencesStore Preferences { get; }

    public AbstractAdConfig Config { get; }

    public IronSourceAdManager Manager { get; }

    public int Closed { get; private set; }

    public int ShowFailed { get; private set; }

    public int RewardedEvents { get; private set; }

    public void Advance(double seconds) => Clock.Advance(TimeSpan.FromSeconds(seconds));

    public int Pump() => Network.Pump();

    /// <summary>Loads an interstitial and delivers the network's answer.</summary>
    public void LoadInterstitial()
    {
        // Asks the network directly, past the manager, so this adds a "load_interstitial" entry to
        // the calls that tests count.
        Network.LoadInterstitial();
        Pump();
    }

    public void Dispose()
    {
        // The manager goes first, while its preferences folder still exists. A folder that can't
        // be deleted because of an IOException doesn't fail the test.
        Manager.Dispose();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
