/*
 * Pins down when the manager grants an interstitial and when it refuses one. A typical test loads
 * an ad, shows it, pumps the network so the outcome reaches the manager, then moves the clock and
 * asks again. Results are read from the returned bool, the network's call list, the log and the
 * analytics lines. Nothing after a show or load has an effect until Pump runs, so the place of
 * each Pump decides from when a cooldown or reload delay counts.
 */
using Korvel.Core.Ads;
using StickyBlob.Engine.Logging;

namespace Korvel.Core.Modules.Tests.Ads;

/// <summary>Interstitials: the cooldown after every close, reloading with its limit, failures and "no_ads".</summary>
public class InterstitialRulesTests
{
    [Fact]
    public void A_second_interstitial_within_the_timeout_after_a_close_is_refused_quietly_and_shows_once_it_has_passed()
    {
        using var rig = new AdsRig();
        using var log = Log.Capture();
        rig.LoadInterstitial();

        Assert.True(rig.Manager.ShowInterstitial("before_result_screen"));
        rig.Pump();
        Assert.Equal(1, rig.Closed);
        // Another ad is made ready, so the refusal below comes from the cooldown and not from a
        // missing ad.
        rig.LoadInterstitial();
        // Taken just before the refused request; the same count afterwards proves that a cooldown
        // refusal sends no event.
        var sent = rig.Analytics.Events.Count;

        rig.Advance(10);
        Assert.False(rig.Manager.ShowInterstitial("before_result_screen"));
        Assert.True(log.Contains("Interstitial Cooldown"));
        Assert.Equal(sent, rig.Analytics.Events.Count);
        // Skips everything up to and including the first show call, so a second call for this
        // placement would be found.
        Assert.DoesNotContain("show_interstitial:before_result_screen", rig.Network.Calls.Skip(rig.Network.Calls.IndexOf("show_interstitial:before_result_screen") + 1));

        // 10 + 20.01 gives 30.01 seconds since the close, just past the default timeout of 30.
        rig.Advance(20.01);
        Assert.True(rig.Manager.ShowInterstitial("restart_level"));
        // The second show isn't pumped, so its start event is there but its show event is not.
        Assert.Equal(new[] { "ad_interstitial_start{placement=before_result_screen}", "ad_interstitial_show{placement=before_result_screen}", "ad_interstitial_start{placement=restart_level}" },
            rig.Analytics.Lines());
    }

    [Fact]
    public void The_first_interstitial_shows_at_once_and_a_remote_timeout_sets_the_cooldown_length()
    {
        var config = new IronSourceAdConfig();
        // The remote value arrives as text and is mapped to a float on the config before the rig
        // hands that config to the manager.
        Korvel.Core.RemoteConfigs.ConfigMapper.SetRemappedData(config, new RemoteValues { ["interstitial_timeout"] = "5" });
        Assert.Equal(5f, config.InterstitialTimeout);
        using var rig = new AdsRig(config);
        rig.LoadInterstitial();

        // No close has happened yet, so there is no cooldown to wait for, even with the clock
        // still at its start.
        Assert.True(rig.Manager.ShowInterstitial("p"));
        rig.Pump();
        rig.LoadInterstitial();
        // 4.9 seconds is inside the 5 second timeout; the further 0.2 makes 5.1 and ends it.
        rig.Advance(4.9);
        Assert.True(rig.Manager.IsInterstitialCooldown);
        rig.Advance(0.2);
        Assert.False(rig.Manager.IsInterstitialCooldown);
        Assert.True(rig.Manager.ShowInterstitial("p"));
    }

    [Fact]
    public void Clearing_the_timer_blocks_interstitials_for_a_full_timeout_from_that_moment_and_a_rewarded_close_does_too()
    {
        using var rig = new AdsRig();
        rig.LoadInterstitial();
        rig.Advance(100);
        // Despite its name this call starts a waiting time. The rig has been idle for 100 seconds,
        // so an interstitial would have been allowed just before it.
        rig.Manager.ClearInterstitialTimer();
        rig.Advance(29.9);
        Assert.False(rig.Manager.ShowInterstitial("p"));
        // Restarts the wait. The next refusal comes 59.8 seconds after the first clear but 29.9
        // after this one, and 0.2 more reaches 30.1.
        rig.Manager.ClearInterstitialTimer();
        rig.Advance(29.9);
        Assert.False(rig.Manager.ShowInterstitial("p"));
        rig.Advance(0.2);
        Assert.True(rig.Manager.ShowInterstitial("p"));

        rig.Pump();
        // Lets the cooldown of the interstitial just closed run out, so that the refusal at the
        // end can come from the rewarded close alone.
        rig.Advance(31);
        rig.Manager.TryShowRewardedVideo(null, null, null, null, "level_revive");
        rig.Pump();
        // Loaded again so that readiness can't be the reason for the refusal.
        rig.LoadInterstitial();
        Assert.False(rig.Manager.ShowInterstitial("p"));
    }

    [Fact]
    public void Failed_loads_are_retried_every_five_seconds_until_the_limit_then_never_again()
    {
        var config = new IronSourceAdConfig { IntersitialReloadMaxAttempts = 3 };
        using var rig = new AdsRig(config);
        using var log = Log.Capture();
        rig.Network.InterstitialLoads = false;
        int Loads() => rig.Network.Calls.Count(c => c == "load_interstitial");

        // This first load is made by the test and isn't counted as a reload attempt. With a limit
        // of 3 the total therefore ends at 4.
        rig.LoadInterstitial();
        Assert.Equal(1, Loads());
        for (var attempt = 1; attempt <= 3; attempt++)
        {
            // Each round brackets the five second delay: at 4.99 the count is unchanged, at 5.01
            // one more load has been made. In round 1 the loads go from 1 to 2 and the attempts
            // reach 1.
            rig.Advance(4.99);
            Assert.Equal(attempt, Loads());
            rig.Advance(0.02);
            Assert.Equal(attempt + 1, Loads());
            Assert.Equal(attempt, rig.Manager.InterstitialReloadAttempts);
            // Delivers the failure of the retry just made. That failure schedules the next retry,
            // or after the third one hits the limit.
            rig.Pump();
        }
        Assert.True(log.Contains("Max interstitial reload attempts reached"));
        Assert.False(rig.Manager.IsReloadScheduled);
        rig.Advance(60);
        Assert.Equal(4, Loads());

        // A load on another path that succeeds starts the count again.
        rig.Network.InterstitialLoads = true;
        rig.LoadInterstitial();
        Assert.Equal(0, rig.Manager.InterstitialReloadAttempts);
        Assert.True(rig.Manager.ShowInterstitial("p"));
    }

    [Fact]
    public void Repeated_load_failures_keep_one_reload_timer()
    {
        using var rig = new AdsRig();
        // The handler is called directly, so no load is recorded and the counts below hold reloads
        // only.
        rig.Manager.InterstitialAdLoadFailedEvent();
        rig.Advance(3);
        rig.Manager.InterstitialAdLoadFailedEvent();
        rig.Advance(3);
        // Six seconds in, a timer from the first failure would have fired at 5. The second failure
        // at 3 moved the reload to 8, which the next step passes at 8.1.
        Assert.Equal(0, rig.Network.Calls.Count(c => c == "load_interstitial"));
        rig.Advance(2.1);
        Assert.Equal(1, rig.Network.Calls.Count(c => c == "load_interstitial"));
        Assert.Equal(1, rig.Manager.InterstitialReloadAttempts);
    }

    [Fact]
    public void An_interstitial_that_fails_after_it_was_started_lets_the_waiting_screen_go_on_without_counting_as_watched()
    {
        using var rig = new AdsRig();
        rig.LoadInterstitial();
        // Replaces the network's default steps, so the show is accepted and then ends in a failure
        // without a close.
        rig.Network.InterstitialScript.Clear();
        rig.Network.InterstitialScript.Add(ScriptedMediationNetwork.Step.ShowFailed);
        var waiting = true;
        // Plays a screen that waits for the ad. It must be released by either event, because a
        // failed show raises no close.
        rig.Manager.EventOnInterstitialAdClosedEvent += () => waiting = false;
        rig.Manager.EventOnInterstitialAdShowFailedEvent += () => waiting = false;

        Assert.True(rig.Manager.ShowInterstitial("before_result_screen"));
        Assert.True(waiting);
        rig.Pump();

        Assert.False(waiting);
        Assert.Equal(0, rig.Closed);
        Assert.Equal(1, rig.ShowFailed);
        Assert.Equal("ad_interstitial_fail{fail_reason=509,placement=before_result_screen}", rig.Analytics.Lines()[^1]);
        Assert.DoesNotContain(rig.Analytics.Names, n => n == "ad_interstitial_show");
        // A failure is no close: no cooldown, and the next one is asked for at once.
        Assert.False(rig.Manager.IsInterstitialCooldown);
        // One load came from the rig and the second from the manager right after the failure, with
        // the clock not moved.
        Assert.Equal(2, rig.Network.Calls.Count(c => c == "load_interstitial"));
    }

    [Fact]
    public void Not_ready_is_reported_with_the_given_placement_while_no_ads_refuses_silently()
    {
        using var rig = new AdsRig();
        using var log = Log.Capture();
        // Nothing has been loaded, so this request reaches the readiness check and is reported as
        // a failure.
        Assert.False(rig.Manager.ShowInterstitial("restart_level"));
        Assert.True(log.Contains("!IsInterstitialReady()"));
        Assert.Equal(new[] { "ad_interstitial_fail{fail_reason=Interstitial is not ready,placement=restart_level}" }, rig.Analytics.Lines());

        rig.LoadInterstitial();
        // The flag is set with an ad ready and the manager already running, so it has to take
        // effect without a restart.
        rig.Preferences.SetInt("no_ads", 1);
        Assert.False(rig.Manager.ShowInterstitial("restart_level"));
        // The one event is still the earlier "not ready" report; the "no_ads" refusal added none.
        Assert.Single(rig.Analytics.Events);
        Assert.DoesNotContain(rig.Network.Calls, c => c.StartsWith("show_interstitial", StringComparison.Ordinal));
    }

    /// <summary>
    /// Feeds the config mapper from a plain dictionary. A key that isn't present reads as an empty
    /// string, and defaults and issue reports are ignored.
    /// </summary>
    private sealed class RemoteValues : Dictionary<string, string>, Korvel.Core.RemoteConfigs.IRemoteConfigValues
    {
        public bool IsReadyNow => true;

        public string GetConfig(string key) => TryGetValue(key, out var v) ? v : string.Empty;

        public string GetDefaultConfig(string key) => string.Empty;

        public void SetDefaultValue(string key, string value)
        {
        }

        public void HandleRemoteConfigIssue(string parameterName, string receivedValue, string appliedValue)
        {
        }
    }
}
