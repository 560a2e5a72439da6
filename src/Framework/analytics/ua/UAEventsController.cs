/*
 * Counts the sessions and watched ads of one installation, follows its finished levels, and sends
 * an analytics event when a threshold is reached. Initialize subscribes to the ads, posts
 * StartSession to the main thread and adds the session_id filler. The level and ad handlers call
 * EnsureSession first, so the record is loaded by whichever comes first. Each threshold loop
 * compares a value with the highest threshold already logged, which is kept in Data and saved, so
 * a restart does not repeat an event. Dispose detaches the filler and the ad handlers.
 */
using System.Globalization;
using Korvel.Core.Ads;
using Korvel.Core.Data;
using R3;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;

namespace Korvel.Core.Analytics;

/// <summary>
/// The user-acquisition milestones: the install, the 1st/3rd/5th/10th session, the first session of each day, the
/// return after 24 hours, completed-level and watched-ad milestones. Each is reported once per installation; the
/// counters live in the "AnalyticsData" record. Every event with default parameters gets "session_id".
/// </summary>
public sealed class UAEventsController : IPersistence, IInitializable, IDisposable, ILevelCompleteListener, IAdMilestonesListener
{
    public const string SavePath = "AnalyticsData";
    public const string SESSION_ID = "session_id";
    public const string BI_INSTALL = "bi_install";
    public const string DEVICE_ID_PARAMETER = "appsflyer_device_id";

    public int m_logSessionsDays = 7;
    /// <summary>
    /// Keep the threshold tables ascending: the loops raise the logged mark as they go, so when one
    /// call passes several thresholds, a smaller one listed after a larger one would be skipped.
    /// </summary>
    public int[] m_sessionsForLog = [1, 3, 5, 10];
    public int[] m_setsForLog = [1, 3, 7, 14, 30, 60];
    public int[] m_watchAdsForLog = [10, 30, 50, 100];

    private readonly Func<Dictionary<string, object>, Dictionary<string, object>> _filler;
    private readonly List<IDisposable> _adSubscriptions = new();
    /// <summary>
    /// Set at the top of StartSession and never cleared, so one instance counts one session.
    /// </summary>
    private bool _sessionStarted;
    private bool _disposed;

    public UAEventsController() => _filler = AddSessionId;

    /// <summary>Ad notifications: watched and clicked ads (absent in rigs without ads).</summary>
    [Inject(Optional = true)]
    public IAds? m_ads { get; set; }

    [Inject]
    public IStorage Storage { get; set; } = null!;

    [Inject]
    public IAnalytics Analytics { get; set; } = null!;

    [Inject]
    public World World { get; set; } = null!;

    /// <summary>Wall-clock time (UTC and local); the milestones count real days, not game time.</summary>
    [Inject(Optional = true, Id = "RealTime")]
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    [Inject(Optional = true)]
    public IAttributionDeviceId? Attribution { get; set; }

    public bool JustCreate { get; set; }

    public AnalyticsData Data { get; private set; } = new();

    public object? Persistence
    {
        get => Data;
        // A null or a value of another type becomes a blank record, so Data does not turn null
        // through this setter.
        set => Data = value as AnalyticsData ?? new AnalyticsData();
    }

    /// <summary>True once the session start has run.</summary>
    public bool IsSessionStarted => _sessionStarted;

    public void Initialize()
    {
        Log.Debug("Initialize UAEvent");
        if (m_ads is { } ads)
        {
            _adSubscriptions.Add(On(h => ads.EventOnRewardedVideoAdRewardedEvent += h, h => ads.EventOnRewardedVideoAdRewardedEvent -= h, OnAdWatched));
            _adSubscriptions.Add(On(h => ads.EventOnInterstitialAdClosedEvent += h, h => ads.EventOnInterstitialAdClosedEvent -= h, OnAdWatched));
            _adSubscriptions.Add(On(h => ads.EventOnRewardedVideoAdClickedEvent += h, h => ads.EventOnRewardedVideoAdClickedEvent -= h, OnAdClicked));
            _adSubscriptions.Add(On(h => ads.EventOnInterstitialAdClickedEvent += h, h => ads.EventOnInterstitialAdClickedEvent -= h, OnAdClicked));
            _adSubscriptions.Add(On(h => ads.EventOnBannerAdClickedEvent += h, h => ads.EventOnBannerAdClickedEvent -= h, OnAdClicked));
        }
        // The session starts when the main-thread queue runs this, not inside Initialize; a
        // Dispose that comes first cancels it through _disposed.
        World.MainThread.Post(() =>
        {
            if (!_disposed)
            {
                StartSession();
            }
        });
        Analytics.ParametersFiller.Add(_filler);
    }

    public void Dispose()
    {
        _disposed = true;
        // Analytics is null until injection, so a Dispose before that must get past this line.
        Analytics?.ParametersFiller.Remove(_filler);
        foreach (var subscription in _adSubscriptions)
        {
            subscription.Dispose();
        }
        _adSubscriptions.Clear();
    }

    /// <summary>
    /// Attaches the handler at once and returns a disposable that detaches the same handler, so
    /// Dispose needs no list of event names.
    /// </summary>
    private static IDisposable On(Action<Action> add, Action<Action> remove, Action handler)
    {
        add(handler);
        return Disposable.Create(() => remove(handler));
    }

    public void OnLevelComplete(int levelNumber)
    {
        EnsureSession();
        LogLevels(levelNumber);
        Save();
    }

    public void OnAdWatched()
    {
        EnsureSession();
        Data.m_watchedAdsCount++;
        // With m_loggedWatchedAds at 10 and the count going from 29 to 30, only n = 30 passes both
        // tests: 10 is not below 10, and 50 is not reached yet.
        foreach (var n in m_watchAdsForLog)
        {
            if (Data.m_loggedWatchedAds < n && Data.m_watchedAdsCount >= n)
            {
                Data.m_loggedWatchedAds = n;
                SendUa("ad_performed_inter_" + n.ToString(CultureInfo.InvariantCulture));
            }
        }
        Save();
    }

    public void OnAdClicked()
    {
        EnsureSession();
        if (Clock.GetUtcNow().UtcDateTime < Data.m_firstLaunch.AddDays(m_logSessionsDays))
        {
            Save();
        }
    }

    // A notification before the session start must not save a blank record over the stored one.
    private void EnsureSession()
    {
        if (!_sessionStarted && !_disposed)
        {
            StartSession();
        }
    }

    /// <summary>The application was paused or resumed; a resume checks the return after 24 hours.</summary>
    public void OnApplicationPause(bool pause)
    {
        // A resume before the session start is ignored, because StartSession runs the same check
        // itself.
        if (!pause && _sessionStarted && !_disposed)
        {
            LogRetention();
        }
    }

    /// <summary>Loads or creates the record, counts the session and sends the milestones it reaches.</summary>
    public void StartSession()
    {
        if (_sessionStarted)
        {
            return;
        }
        // Set before any other work, so a call that comes back here during the load or while an
        // event is sent does not count the session twice.
        _sessionStarted = true;
        var firstInstall = true;
        var present = false;
        // The flags are read right after Subscribe, so this relies on the storage answering
        // synchronously. An answer that came later would count as "no record", and a new one would
        // be saved in its place.
        Storage.HasProperty(SavePath).Take(1).Subscribe(p => present = p);
        if (present)
        {
            firstInstall = false;
            var loaded = false;
            Storage.Load(this, SavePath).Take(1).Subscribe(ok => loaded = ok);
            if (!loaded)
            {
                // The storage has kept the unreadable text aside. The record existed, so this is no first install:
                // the counts start afresh from here, with the first session already behind this installation.
                Log.Warning($"'{SavePath}' could not be read; user-acquisition counts start afresh (no new install is reported)");
                Data = NewRecord();
                // Marking the first threshold as logged, together with a count of 1 that becomes 2
                // below, keeps sessions_start_1 from being sent again; with the default table the
                // next session milestone is sessions_start_3.
                Data.m_loggedSession = m_sessionsForLog.Length > 0 ? m_sessionsForLog[0] : 0;
                Data.m_sessionsCount = 1;
                Save();
            }
        }
        else
        {
            Data = NewRecord();
            JustCreate = true;
            Save();
        }

        Data.m_sessionsCount++;
        if (firstInstall && Data.m_sessionsCount == 1)
        {
            var parameters = new Dictionary<string, object>(StringComparer.Ordinal)
            {
                [DEVICE_ID_PARAMETER] = Attribution?.DeviceId ?? string.Empty,
            };
            Analytics.CustomEvent(BI_INSTALL, parameters, AnalyticsType.Default, trackDefaultParams: false);
        }
        LogSessions();
        LogFirstSessionOfDay();
        LogRetention();
        Save();
    }

    /// <summary>
    /// The last launch is put one day back, so its day of the year differs from today's and
    /// LogFirstSessionOfDay sends its event in the very first session.
    /// </summary>
    private AnalyticsData NewRecord() => new()
    {
        m_firstLaunch = Clock.GetUtcNow().UtcDateTime,
        m_lastLaunch = Clock.GetLocalNow().DateTime.AddDays(-1),
    };

    private void LogSessions()
    {
        foreach (var n in m_sessionsForLog)
        {
            if (Data.m_loggedSession < n && Data.m_sessionsCount >= n)
            {
                Data.m_loggedSession = n;
                SendUa("sessions_start_" + n.ToString(CultureInfo.InvariantCulture));
            }
        }
    }

    private void LogFirstSessionOfDay()
    {
        var now = Clock.GetLocalNow().DateTime;
        // Only the day of the year is compared, as the record has always done.
        if (Data.m_lastLaunch.DayOfYear != now.DayOfYear)
        {
            Data.m_lastLaunch = now;
            SendUa("day_1_session");
        }
    }

    private void LogRetention()
    {
        if (Data.m_wasDay1Retention)
        {
            return;
        }
        // Without SpecifyKind, a date of unspecified kind would be read as local time by
        // DateTimeOffset, and the age would be wrong by the time zone's offset.
        var seconds = (float)(Clock.GetUtcNow().ToUnixTimeSeconds() - new DateTimeOffset(DateTime.SpecifyKind(Data.m_firstLaunch, DateTimeKind.Utc)).ToUnixTimeSeconds());
        // Only whole hours count: 86,399 seconds give 23 and wait, 86,400 give 24 and pass.
        var hours = MathF.Floor(seconds / 3600f);
        if (hours >= 24f)
        {
            Data.m_wasDay1Retention = true;
            SendUa("day_1_retention");
            // Saved here as well, because OnApplicationPause calls this method and does not save
            // afterwards.
            Save();
        }
    }

    private void LogLevels(int level)
    {
        // One call can send several events: level 7 on a fresh record sends the events for 1, 3
        // and 7, and level 5 after that sends none.
        foreach (var n in m_setsForLog)
        {
            if (Data.m_loggedSet < n && level >= n)
            {
                Data.m_loggedSet = n;
                SendUa("level_" + n.ToString(CultureInfo.InvariantCulture) + "_finished");
            }
        }
    }

    private void SendUa(string name) => Analytics.CustomEvent(name, null, AnalyticsType.UA, trackDefaultParams: false);

    private void Save() => Storage.Save(this, SavePath);

    /// <summary>
    /// Creates the dictionary when given null and overwrites a session_id already in it. The count
    /// is read at call time, so an event filled before StartSession carries whatever Data holds
    /// then, which is 0 for a blank record.
    /// </summary>
    private Dictionary<string, object> AddSessionId(Dictionary<string, object>? parameters)
    {
        parameters ??= new Dictionary<string, object>(StringComparer.Ordinal);
        parameters[SESSION_ID] = Data.m_sessionsCount;
        return parameters;
    }

    public override string ToString() => nameof(UAEventsController);
}
