/*
 * Checks what the ad manager reports and what it asks of the ad network. AdsRig supplies a manager
 * joined to a scripted network, recorded analytics and stored preferences. A test edits the
 * network's script, calls the manager, pumps the rig so that outcomes arrive, and compares the
 * recorded lines or calls. Order matters in most of these comparisons, so the calls and pumps
 * cannot be rearranged freely.
 */
using Korvel.Core.Ads;
using Korvel.Core.Analytics;

namespace Korvel.Core.Modules.Tests.Ads;

/// <summary>The "ad_" events with their parameters, and the banner's load-then-show rule.</summary>
public class AdEventsAndBannerTests
{
    [Fact]
    public void Every_ad_event_carries_its_parameters_and_placement_only_when_there_is_one()
    {
        using var rig = new AdsRig();
        rig.LoadInterstitial();
        rig.Manager.ShowInterstitial("before_result_screen");
        rig.Pump();
        rig.Advance(31);
        // The script decides how the next ad plays out. With ShowFailed as its only step, the
        // interstitial starts and then fails instead of showing.
        rig.Network.InterstitialScript.Clear();
        rig.Network.InterstitialScript.Add(ScriptedMediationNetwork.Step.ShowFailed);
        // An empty placement must be left out of the event altogether, not sent as an empty value.
        rig.Manager.ShowInterstitial(string.Empty);
        rig.Pump();
        rig.Manager.TryShowRewardedVideo(null, null, null, null, "level_revive");
        rig.Pump();
        // Without this step the video closes with no reward, which is expected as a cancel event
        // in place of the show event.
        rig.Network.RewardedScript.Remove(ScriptedMediationNetwork.Step.Rewarded);
        rig.Manager.TryShowRewardedVideo(null, null, null, null, string.Empty);
        rig.Pump();
        rig.Network.RewardedScript.Clear();
        rig.Network.RewardedScript.Add(ScriptedMediationNetwork.Step.ShowFailed);
        rig.Manager.TryShowRewardedVideo(null, null, null, null, "result_screen_multi_coins");
        rig.Pump();
        rig.Manager.DisplayBanner();
        rig.Pump();
        // The failure callback is called directly, and its text goes unchanged into fail_reason.
        rig.Manager.BannerAdLoadFailedEvent("606");

        // The full list is compared in order, so an extra, missing or misplaced event fails the
        // test as surely as a wrong parameter.
        Assert.Equal(new[]
        {
            "ad_interstitial_start{placement=before_result_screen}",
            "ad_interstitial_show{placement=before_result_screen}",
            "ad_interstitial_start",
            "ad_interstitial_fail{fail_reason=509}",
            "ad_rewarded_start{placement=level_revive}",
            "ad_rewarded_show{placement=level_revive}",
            "ad_rewarded_start",
            "ad_rewarded_cancel",
            "ad_rewarded_start{placement=result_screen_multi_coins}",
            "ad_rewarded_fail{fail_reason=509,placement=result_screen_multi_coins}",
            "ad_banner_show",
            "ad_banner_fail{fail_reason=606}",
        }, rig.Analytics.Lines());
    }

    [Fact]
    public void The_failure_form_is_one_operation_and_sends_no_placement_when_it_is_empty()
    {
        var analytics = new RecordingAnalytics();
        // Here the placement is null rather than an empty string, and it is left out in the same
        // way.
        AbstractAdManager.OnAdFailedEvent(analytics, "ad_banner_fail", "3", null);
        AbstractAdManager.OnAdFailedEvent(analytics, "ad_rewarded_fail", "3", "p");
        Assert.Equal(new[] { "ad_banner_fail{fail_reason=3}", "ad_rewarded_fail{fail_reason=3,placement=p}" }, analytics.Lines());
    }

    [Fact]
    public void A_banner_is_loaded_first_and_shown_on_the_next_request_and_with_no_ads_it_is_only_ever_loaded()
    {
        using var rig = new AdsRig();
        var clicks = 0;
        rig.Manager.EventOnBannerAdClickedEvent += () => clicks++;

        rig.Manager.DisplayBanner();
        // Only calls that mention the banner are kept, so other traffic to the network does not
        // matter.
        Assert.Equal(new[] { "load_banner" }, rig.Network.Calls.Where(c => c.Contains("banner", StringComparison.Ordinal)));
        rig.Pump();
        // The pump has let the load finish, so this second request displays the banner instead of
        // loading it again.
        rig.Manager.DisplayBanner();
        rig.Manager.HideBanner();
        Assert.Equal(new[] { "load_banner", "display_banner", "hide_banner" }, rig.Network.Calls.Where(c => c.Contains("banner", StringComparison.Ordinal)));
        rig.Network.ClickBanner();
        rig.Pump();
        Assert.Equal(1, clicks);

        // Set after the manager is already running, so the preference has to take effect on the
        // next request.
        rig.Preferences.SetInt("no_ads", 1);
        rig.Manager.DisplayBanner();
        // The last banner call before this request was hide_banner, so finding load_banner here
        // proves that the request did load, and that no display followed it.
        Assert.Equal("load_banner", rig.Network.Calls.Last(c => c.Contains("banner", StringComparison.Ordinal)));
    }

    [Fact]
    public void Clicks_and_availability_reach_the_ad_events()
    {
        using var rig = new AdsRig();
        var seen = new List<string>();
        rig.Manager.EventOnRewardedVideoAvailabilityChanged += a => seen.Add("available:" + a);
        rig.Manager.EventOnRewardedVideoAdClickedEvent += () => seen.Add("rewarded click");
        rig.Manager.EventOnInterstitialAdClickedEvent += () => seen.Add("interstitial click");
        rig.Manager.EventOnRewardedVideoAdStartedEvent += () => seen.Add("opened");
        rig.Manager.EventOnRewardedVideoAdShowFailed += () => seen.Add("failed");
        rig.LoadInterstitial();
        // Put at the front of the script, so the click is the first thing this interstitial
        // reports.
        rig.Network.InterstitialScript.Insert(0, ScriptedMediationNetwork.Step.Clicked);
        Assert.True(rig.Manager.ShowInterstitial("p"));
        rig.Network.SetRewardedAvailable(false);
        // Placed second, so the click comes after the step that opens the video, matching the
        // expected order.
        rig.Network.RewardedScript.Insert(1, ScriptedMediationNetwork.Step.Clicked);
        // Makes the video available again so that it can be shown. The expected list has no entry
        // for this, unlike the call two lines above.
        rig.Network.RewardedAvailable = true;
        rig.Manager.TryShowRewardedVideo(null, null, null, null, "p");
        rig.Pump();
        // Called by hand after the scripted video has run, so "failed" comes last in the list.
        rig.Manager.RewardedVideoAdShowFailedEvent("1");

        Assert.Equal(new[] { "interstitial click", "available:False", "opened", "rewarded click", "failed" }, seen);
    }

    /// <summary>
    /// The do-not-sell flag is the opposite of consent and travels as lower-case text. Only
    /// Disabled withholds consent; Awaiting is treated like Enabled.
    /// </summary>
    [Theory]
    [InlineData(AnalyticsStatus.Disabled, false, "true")]
    [InlineData(AnalyticsStatus.Enabled, true, "false")]
    [InlineData(AnalyticsStatus.Awaiting, true, "false")]
    public void Consent_reaches_the_network_as_consent_and_do_not_sell(AnalyticsStatus status, bool consent, string doNotSell)
    {
        using var rig = new AdsRig();
        rig.Manager.OnShareAdsDataValueSet(status);

        Assert.Equal(consent, rig.Manager.IsShareAdsData);
        Assert.Equal(consent, rig.Network.Consent);
        Assert.Equal(doNotSell, rig.Network.MetaData["do_not_sell"]);
    }
}
