/*
 * Drives UAEventsController through simulated starts of the game and checks which milestone events
 * it sends and what it stores. StartRun stands for one start: it builds a new world, hub and
 * controller over a store opened from the test's own folder, so the saved record is what one run
 * hands to the next. Session wraps such a start, lets the test act in it, disposes the controller
 * and appends the recorded events to a list spanning the runs. Tests move the shared clock by
 * hand, which lets them land just before or after a day boundary or the 24-hour limit.
 */
using Korvel.Core.Ads;
using Korvel.Core.Analytics;
using Korvel.Core.Data;
using Korvel.Core.Modules.Tests.TestSupport;
using Newtonsoft.Json.Linq;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Preferences;

namespace Korvel.Core.Modules.Tests.Analytics;

public sealed class UaMilestoneTests : IDisposable
{
    /// <summary>
    /// 09:00 UTC on 10 March. The hour matters to the tests that add hours: 15 hours later the UTC
    /// date changes.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2026, 3, 10, 9, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test gets its own folder
    /// and starts without a stored record.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ua-" + Guid.NewGuid().ToString("N"));
    private readonly TestWallClock _clock = new(Start);

    /// <summary>Every event of every run so far, in order.</summary>
    private readonly List<(string Name, AnalyticsType Mask, Dictionary<string, object> Parameters)> _all = new();

    private sealed class FixedDeviceId : IAttributionDeviceId
    {
        public string? DeviceId { get; init; }
    }

    /// <summary>
    /// Ad layer whose events the test raises itself. The same instance can serve several runs,
    /// which shows whether a disposed controller let go of its handlers.
    /// </summary>
    private sealed class FakeAds : IAds
    {
        public event Action<bool>? EventOnRewardedVideoAvailabilityChanged;
        public event Action? EventOnRewardedVideoAdShowFailed;
        public event Action? EventOnRewardedVideoAdStartedEvent;
        public event Action? EventOnRewardedVideoAdRewardedEvent;
        public event Action? EventOnRewardedVideoAdClickedEvent;
        public event Action? EventOnInterstitialAdClickedEvent;
        public event Action? EventOnInterstitialAdClosedEvent;
        public event Action? EventOnBannerAdClickedEvent;
        public event Action? EventOnInterstitialAdShowFailedEvent;

        public bool IsRewardedVideoAvailable => true;

        public bool IsInterstitialAvailable => true;

        /// <summary>
        /// Sums the handlers of five events: rewarded, interstitial closed and the three clicks.
        /// Handlers on the other four events are not counted, so a 0 says nothing about those.
        /// </summary>
        public int Subscribers =>
            (EventOnRewardedVideoAdRewardedEvent?.GetInvocationList().Length ?? 0) + (EventOnInterstitialAdClosedEvent?.GetInvocationList().Length ?? 0)
            + (EventOnRewardedVideoAdClickedEvent?.GetInvocationList().Length ?? 0) + (EventOnInterstitialAdClickedEvent?.GetInvocationList().Length ?? 0)
            + (EventOnBannerAdClickedEvent?.GetInvocationList().Length ?? 0);

        public void Rewarded() => EventOnRewardedVideoAdRewardedEvent?.Invoke();

        public void InterstitialClosed() => EventOnInterstitialAdClosedEvent?.Invoke();

        public void InterstitialFailed() => EventOnInterstitialAdShowFailedEvent?.Invoke();

        public void Clicked() => EventOnBannerAdClickedEvent?.Invoke();

        /// <summary>
        /// Raises the five events that the helpers above leave out. The callbacks and the placement
        /// are ignored, so a caller waiting for onClosed or onFinished gets no answer.
        /// </summary>
        public void TryShowRewardedVideo(Action? onClosed, Action? onFinished, Action? onFinishedSuccess, Action<string>? onError, string placement)
        {
            EventOnRewardedVideoAvailabilityChanged?.Invoke(true);
            EventOnRewardedVideoAdShowFailed?.Invoke();
            EventOnRewardedVideoAdStartedEvent?.Invoke();
            EventOnRewardedVideoAdClickedEvent?.Invoke();
            EventOnInterstitialAdClickedEvent?.Invoke();
        }

        public bool ShowInterstitial(string placement) => false;

        public void DisplayBanner()
        {
        }

        public void HideBanner()
        {
        }

        public void ClearInterstitialTimer()
        {
        }

        public void OnShareAdsDataValueSet(AnalyticsStatus status)
        {
        }
    }

    /// <summary>
    /// Keeps the objects of one start together, so a test can act on the controller or hub and read
    /// the recorder of that same run.
    /// </summary>
    private sealed class Run
    {
        public required UAEventsController Controller { get; init; }

        public required KorvelAdsAnalytics Hub { get; init; }

        public required RecordingAnalyticsManager Recorder { get; init; }

        public required PreferencesStore Prefs { get; init; }

        public required World World { get; init; }
    }

    /// <summary>
    /// xUnit calls this after each test. The folder is checked first because deleting a missing one
    /// throws.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    // One start of the game: a fresh store read from the data folder, a fresh hub and controller, one frame.
    private Run StartRun(IAds? ads = null)
    {
        var prefs = PreferencesStore.Open(_dir);
        var world = new World();
        var hub = new KorvelAdsAnalytics();
        var go = world.CreateGameObject("recorder");
        // The object stays inactive while the recorder is added, so the recorder has its Hub
        // before it is activated. It must also be active before the controller starts, or the
        // first milestones could go unrecorded.
        go.SetActive(false);
        var recorder = go.AddComponent<RecordingAnalyticsManager>();
        recorder.Hub = hub;
        go.SetActive(true);
        var controller = new UAEventsController
        {
            Storage = new Storage(prefs),
            Analytics = hub,
            World = world,
            Clock = _clock,
            Attribution = new FixedDeviceId { DeviceId = "dev-123" },
            m_ads = ads,
        };
        // Initialize alone does not start the session; the first frame does. The two asserts pin
        // this down for every run, and the last test of the class relies on the gap between them.
        controller.Initialize();
        Assert.False(controller.IsSessionStarted);
        world.Frame(0);
        Assert.True(controller.IsSessionStarted);
        return new Run { Controller = controller, Hub = hub, Recorder = recorder, Prefs = prefs, World = world };
    }

    /// <summary>
    /// The callback runs after the first frame, so the events of the session start are already
    /// recorded when it begins. Events are collected after Dispose, so anything sent while
    /// disposing would be included. Returns the names of this run only, while _all keeps growing.
    /// </summary>
    private List<string> Session(Action<Run>? during = null)
    {
        var run = StartRun();
        during?.Invoke(run);
        run.Controller.Dispose();
        _all.AddRange(run.Recorder.Events);
        return run.Recorder.Names.ToList();
    }

    [Fact]
    public void Milestones_over_a_scripted_series_of_runs_each_fire_once_across_restarts()
    {
        // First run: install, first session, first session of the day, in that order; the record is stored.
        Assert.Equal(new[] { "bi_install", "sessions_start_1", "day_1_session" }, Session(r =>
        {
            // Sends level_1_finished as a fourth event, which Take(3) cuts off here. The full list
            // at the end of the test accounts for it.
            r.Controller.OnLevelComplete(1);
            // Six watched ads stay below the ten of the milestone; the count has to survive in the
            // stored record for the third run to complete it.
            for (var i = 0; i < 6; i++)
            {
                r.Controller.OnAdWatched();
            }
        }).Take(3));
        var install = _all.Single(e => e.Name == "bi_install");
        Assert.Equal(AnalyticsType.Default, install.Mask);
        Assert.Equal("dev-123", install.Parameters["appsflyer_device_id"]);
        Assert.Single(install.Parameters);

        _clock.Advance(TimeSpan.FromHours(1));
        // Second session, one hour on: two is no session milestone, the day is the same, and level
        // 1 was already reported in the first run.
        Assert.Empty(Session(r => r.Controller.OnLevelComplete(1)));
        _clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal(new[] { "sessions_start_3", "ad_performed_inter_10" }, Session(r =>
        {
            // 6 stored ads + 4 now = 10, so the milestone fires on the last of these calls.
            for (var i = 0; i < 4; i++)
            {
                r.Controller.OnAdWatched();
            }
        }));
        Assert.Empty(Session());
        // Fifth session. Finishing level 8 passes the marks 3 and 7 at once, and one call sends
        // both; level 1 is not repeated.
        Assert.Equal(new[] { "sessions_start_5", "level_3_finished", "level_7_finished" }, Session(r => r.Controller.OnLevelComplete(8)));

        // A day later on the clock: the first session of the new day and the return after 24 hours.
        _clock.Advance(TimeSpan.FromHours(23));
        // The clock went 1 + 1 + 23 = 25 hours past the first launch, to 10:00 on 11 March, so
        // both the date change and the 24-hour limit are met. This is session six, which has no
        // session milestone of its own.
        Assert.Equal(new[] { "day_1_session", "day_1_retention" }, Session());
        for (var n = 7; n <= 9; n++)
        {
            Assert.Empty(Session());
        }
        Assert.Equal(new[] { "sessions_start_10" }, Session());
        Assert.Empty(Session(r => r.Controller.OnLevelComplete(8)));

        var names = _all.Select(e => e.Name).ToList();
        // Both sides are sorted, so this compares which events came and how often, not their
        // order; the asserts per run cover that. day_1_session is listed twice because it belongs
        // to two days, the other names once.
        Assert.Equal(
            new[] { "bi_install", "sessions_start_1", "day_1_session", "level_1_finished", "sessions_start_3", "ad_performed_inter_10", "sessions_start_5",
                "level_3_finished", "level_7_finished", "day_1_session", "day_1_retention", "sessions_start_10" }.Order(),
            names.Order());
        Assert.All(_all.Where(e => e.Name != "bi_install"), e => Assert.Equal(AnalyticsType.UA, e.Mask));

        // What the next start would read: the counters of all eleven sessions.
        var stored = JObject.Parse(PreferencesStore.Open(_dir).GetString(UAEventsController.SavePath));
        // The stored marks hold the last milestone reached, not the last value seen: 11 sessions
        // leave m_loggedSession at 10, and finishing level 8 leaves m_loggedSet at 7.
        Assert.Equal(11, (int)stored["m_sessionsCount"]!);
        Assert.Equal(10, (int)stored["m_loggedSession"]!);
        Assert.Equal(7, (int)stored["m_loggedSet"]!);
        Assert.Equal(10, (int)stored["m_watchedAdsCount"]!);
        Assert.True((bool)stored["m_wasDay1Retention"]!);
    }

    [Fact]
    public void The_return_after_a_day_waits_for_the_full_24_hours_and_a_resume_can_send_it()
    {
        Session();
        // One minute short of 24 hours: 08:59 on the next day. That is a new date, so
        // day_1_session is due while day_1_retention is not.
        _clock.Advance(new TimeSpan(23, 59, 0));
        var names = Session(r =>
        {
            Assert.DoesNotContain("day_1_retention", r.Recorder.Names);
            // Now 24 hours and 59 minutes after the first launch. Going into pause must send
            // nothing; coming back sends the event, and the second resume shows that it is not
            // sent twice.
            _clock.Advance(TimeSpan.FromHours(1));
            r.Controller.OnApplicationPause(true);
            Assert.DoesNotContain("day_1_retention", r.Recorder.Names);
            r.Controller.OnApplicationPause(false);
            r.Controller.OnApplicationPause(false);
        });
        Assert.Equal(1, names.Count(n => n == "day_1_retention"));
        Assert.Contains("day_1_session", names);
    }

    [Fact]
    public void The_same_day_of_the_year_a_year_later_sends_no_first_session_of_the_day()
    {
        Session();
        // 365 days lead from 10 March 2026 to 10 March 2027 with no leap day between, so both
        // dates are day 69 of their year. The next assert confirms this before the test relies on
        // it.
        _clock.Advance(TimeSpan.FromDays(365));
        Assert.Equal(Start.DayOfYear, _clock.UtcNow.DayOfYear);
        Assert.DoesNotContain("day_1_session", Session());
    }

    [Fact]
    public void The_day_is_the_players_local_day()
    {
        // 23:30 in UTC is already the next morning in a zone two hours ahead.
        _clock.UtcNow = new DateTimeOffset(2026, 3, 10, 20, 0, 0, TimeSpan.Zero);
        _clock.Zone = TimeZoneInfo.CreateCustomTimeZone("plus2", TimeSpan.FromHours(2), "plus2", "plus2");
        Session();
        _clock.Advance(TimeSpan.FromHours(3.5));
        Assert.Contains("day_1_session", Session());
    }

    [Fact]
    public void Every_event_with_default_parameters_carries_the_session_number_and_the_milestones_do_not()
    {
        Session();
        Session();
        // Third session, so the number expected on game_start_level is 3. The second event
        // switches the default parameters off and must go out without it.
        var names = Session(r =>
        {
            r.Hub.CustomEvent("game_start_level");
            r.Hub.CustomEvent("ab_segment", new Dictionary<string, object> { ["name"] = "b" }, AnalyticsType.Default, trackDefaultParams: false);
        });
        var start = _all.Single(e => e.Name == "game_start_level");
        Assert.Equal(3, start.Parameters[UAEventsController.SESSION_ID]);
        Assert.DoesNotContain(UAEventsController.SESSION_ID, _all.Single(e => e.Name == "ab_segment").Parameters.Keys);
        Assert.All(_all.Where(e => e.Mask == AnalyticsType.UA), e => Assert.Empty(e.Parameters));

        // Once disposed, the filler is gone from the hub.
        var run = StartRun();
        run.Controller.Dispose();
        // Sent through the hub of the disposed run. The recorder still listens, so the event
        // arrives and its parameters can be checked.
        run.Hub.CustomEvent("after");
        Assert.DoesNotContain(UAEventsController.SESSION_ID, run.Recorder.Events.Single(e => e.Name == "after").Parameters.Keys);
    }

    [Fact]
    public void Ad_clicks_resave_the_record_only_in_the_first_week()
    {
        var run = StartRun();
        // Changed directly in memory, so the value reaches the disk only if the click saves the
        // record. The store is reopened from the folder to read what was really written.
        run.Controller.Data.m_watchedAdsCount = 42;
        run.Controller.OnAdClicked();
        Assert.Equal(42, (int)JObject.Parse(PreferencesStore.Open(_dir).GetString(UAEventsController.SavePath))["m_watchedAdsCount"]!);

        // Eight days after the first launch the click no longer saves: memory holds 43 while the
        // file keeps 42.
        _clock.Advance(TimeSpan.FromDays(8));
        run.Controller.Data.m_watchedAdsCount = 43;
        run.Controller.OnAdClicked();
        Assert.Equal(42, (int)JObject.Parse(PreferencesStore.Open(_dir).GetString(UAEventsController.SavePath))["m_watchedAdsCount"]!);
        // Even with a count above ten, a click sends no ad milestone.
        Assert.DoesNotContain(run.Recorder.Names, n => n.StartsWith("ad_", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unreadable_record_is_kept_aside_and_is_no_new_install()
    {
        Session();
        Session();
        var prefs = PreferencesStore.Open(_dir);
        // JSON cut off in the middle, as a half-written record would be; it cannot be parsed.
        const string broken = "{\"m_sessionsCount\": 2, \"m_firstLaunch\": ";
        prefs.SetString(UAEventsController.SavePath, broken);
        prefs.Save();
        _all.Clear();

        using (var log = Log.Capture())
        {
            var names = Session();
            Assert.DoesNotContain("bi_install", names);
            Assert.DoesNotContain("sessions_start_1", names);
            Assert.True(log.Contains("could not be read", LogLevel.Warning));
        }
        var after = PreferencesStore.Open(_dir);
        // The broken text is kept unchanged under the same key with a suffix, while the key itself
        // gets a fresh record.
        Assert.Equal(broken, after.GetString(UAEventsController.SavePath + Storage.CorruptSuffix));
        // The fresh record is whole and counts on: this was at least the second session, so the next is the third.
        JObject.Parse(after.GetString(UAEventsController.SavePath));
        Assert.Equal(new[] { "sessions_start_3" }, Session());
    }

    [Fact]
    public void Watched_ads_from_the_ad_layer_count_towards_the_milestone_across_restarts_and_failed_shows_do_not()
    {
        // One ad layer for all three runs: handlers left over from an earlier controller would
        // count ads twice and show up in Subscribers.
        var ads = new FakeAds();
        for (var run = 0; run < 2; run++)
        {
            var r = StartRun(ads);
            // Each pass adds two ads, one rewarded and one closed interstitial; the failed show
            // adds none. Two passes in two runs make 8, still below the milestone.
            for (var i = 0; i < 2; i++)
            {
                ads.Rewarded();
                ads.InterstitialClosed();
                ads.InterstitialFailed();
            }
            ads.Clicked();
            r.Controller.Dispose();
            Assert.Equal(0, ads.Subscribers);
            _all.AddRange(r.Recorder.Events);
        }
        Assert.DoesNotContain("ad_performed_inter_10", _all.Select(e => e.Name));
        var last = StartRun(ads);
        // Ninth ad, so nothing is sent yet. The closed interstitial is the tenth and sends the
        // event; the rewarded ad after it raises the count to 11 without sending it again.
        ads.Rewarded();
        Assert.DoesNotContain(last.Recorder.Names, n => n.StartsWith("ad_", StringComparison.Ordinal));
        ads.InterstitialClosed();
        ads.Rewarded();
        Assert.Equal(new[] { "ad_performed_inter_10" }, last.Recorder.Names.Where(n => n.StartsWith("ad_", StringComparison.Ordinal)));
        Assert.Equal(11, last.Controller.Data.m_watchedAdsCount);
    }

    [Fact]
    public void A_notification_before_the_session_start_does_not_save_a_blank_record_over_the_stored_one()
    {
        Session(r => r.Controller.OnLevelComplete(3));
        var prefs = PreferencesStore.Open(_dir);
        var controller = new UAEventsController { Storage = new Storage(prefs), Analytics = new KorvelAdsAnalytics(), World = new World(), Clock = _clock };
        // No frame follows, so the session has not started when the ad is reported.
        controller.Initialize();
        controller.OnAdWatched();
        var stored = JObject.Parse(PreferencesStore.Open(_dir).GetString(UAEventsController.SavePath));
        // The record on disk is the earlier one carried on: session 2, level mark still 3, and the
        // ad counted. A blank record would have lost the level mark.
        Assert.Equal(2, (int)stored["m_sessionsCount"]!);
        Assert.Equal(3, (int)stored["m_loggedSet"]!);
        Assert.Equal(1, (int)stored["m_watchedAdsCount"]!);
    }
}
