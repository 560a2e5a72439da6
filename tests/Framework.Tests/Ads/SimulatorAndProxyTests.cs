/*
 * Runs the ads simulator through the proxy and the real popup stage, as game code would reach it.
 * The nested Rig binds the simulator, wraps it in the proxy and starts the container; a test then
 * makes requests on the proxy and lets time pass in frames. Callbacks and proxy events go into one
 * list, so their order can be checked together with the coins paid, the card and the notification
 * popup. The frame counts used here fit about sixty frames to the second.
 */
using Korvel.Core.Ads;
using Korvel.Core.Analytics;
using Korvel.Core.Localization;
using Korvel.Core.Modules.Tests.UI;
using Korvel.Core.UI;
using Meta.UI;

namespace Korvel.Core.Modules.Tests.Ads;

/// <summary>The simulator as the game meets it: through the proxy, with its card, on the shipped UI.</summary>
public class SimulatorAndProxyTests
{
    private sealed class Rig
    {
        /// <summary>
        /// The optional localization and the simulator config must be bound before Start. The
        /// simulator is bound before the proxy is wrapped around it, and the type checks confirm
        /// that layering.
        /// </summary>
        public Rig(AdsRewardCase rewardCase = AdsRewardCase.RewardWatched, float length = KorvelAdsSimulationConfig.DEFAULT_DELAY, ILocalization? localization = null)
        {
            Stage.Container.Bind<IAnalytics>().FromInstance(Analytics).AsSingle();
            if (localization is not null)
            {
                Stage.Container.Bind<ILocalization>().FromInstance(localization).AsSingle();
            }
            Config = AdsInstaller.BindSimulator(Stage.Container, new KorvelAdsSimulationConfig { RewardCase = rewardCase, DelayToEndAds = length });
            AdsInstaller.DecorateWithProxy(Stage.Container);
            Stage.Container.Start();
            Proxy = Assert.IsType<KorvelAdsProxy>(Stage.Container.Resolve<IAds>());
            Simulator = Assert.IsType<KorvelAdsSimulator>(Proxy.Ads);
            // Events share the list with the callbacks of Request, which is how a test sees that
            // the rewarded event comes before "success" or "closed".
            Proxy.EventOnRewardedVideoAdRewardedEvent += () => Calls.Add("rewarded event");
            Proxy.EventOnInterstitialAdClosedEvent += () => Calls.Add("interstitial closed");
        }

        public PopupStage Stage { get; } = new();

        public RecordingAnalytics Analytics { get; } = new();

        public KorvelAdsSimulationConfig Config { get; }

        public KorvelAdsProxy Proxy { get; }

        public KorvelAdsSimulator Simulator { get; }

        public List<string> Calls { get; } = new();

        public int Coins { get; private set; }

        /// <summary>A revive-style request: success pays ten coins.</summary>
        public void Request(string placement = "level_revive") => Proxy.TryShowRewardedVideo(
            () => Calls.Add("closed"), () => Calls.Add("finished"), () => { Calls.Add("success"); Coins += 10; }, code => Calls.Add("error:" + code), placement);

        public void Frames(int n) => Stage.Frame(n);
    }

    [Fact]
    public void A_watched_video_pays_after_its_length_while_its_card_counts_down()
    {
        var rig = new Rig(length: 2f);
        rig.Request();

        Assert.True(rig.Proxy.IsUnderShowing);
        var card = rig.Simulator.Card!;
        Assert.Equal(AdsSimulatorCard.Kind.Rewarded, card.AdKind);
        Assert.Equal("2", card.SecondsText);
        Assert.Contains(card.GameObject.GetComponentsInChildren<StickyBlob.Engine.UI.Text>(), t => t.Value == AdsSimulatorCard.TITLE);
        // 70 frames are about 1.17 seconds, which leaves 0.83 of the 2 seconds; the card shows
        // that as "1", so the rest is rounded up.
        rig.Frames(70);
        Assert.Equal("1", card.SecondsText);
        Assert.Equal(0, rig.Coins);
        // 122 frames in all, just over 2 seconds, so the video has ended.
        rig.Frames(52);

        Assert.Equal(10, rig.Coins);
        // The simulator's watched case calls neither the closed nor the finished callback; success
        // is the one callback the caller gets.
        Assert.Equal(new[] { "rewarded event", "success" }, rig.Calls);
        Assert.False(rig.Proxy.IsUnderShowing);
        Assert.Null(rig.Simulator.Card);
        Assert.True(card.IsDestroyed);
    }

    [Fact]
    public void A_closed_video_pays_nothing_but_still_fires_the_rewarded_event()
    {
        var rig = new Rig(AdsRewardCase.CloseReward);
        rig.Request();
        // The default length hasn't passed after 17 frames and has after 19.
        rig.Frames(17);
        Assert.Empty(rig.Calls);
        rig.Frames(2);

        // The rewarded event fires here too, so it doesn't prove a payment. The caller must pay
        // from its success callback.
        Assert.Equal(new[] { "rewarded event", "closed" }, rig.Calls);
        Assert.Equal(0, rig.Coins);
    }

    [Fact]
    public void Without_internet_the_proxy_refuses_before_the_simulator_and_shows_the_try_again_notification_for_two_seconds()
    {
        var rig = new Rig(AdsRewardCase.NoInternet);
        var opened = 0;
        rig.Proxy.EventOnRewardedVideoAdStartedEvent += () => opened++;
        rig.Request("result_screen_multi_coins");

        // The proxy answers by itself: no started event and no card appear, and the failure is
        // reported to analytics with the placement.
        Assert.Equal(new[] { "error:-1" }, rig.Calls);
        Assert.Equal(0, opened);
        Assert.Null(rig.Simulator.Card);
        Assert.Equal(new[] { "ad_rewarded_fail{fail_reason=RewardedVideo is not ready,placement=result_screen_multi_coins}" }, rig.Analytics.Lines());
        // The popup opens over some frames, so the test pumps until the panel exists before
        // reading it.
        rig.Stage.PumpUntil(() => rig.Stage.Manager.TryGetPanel(UIPanels.NotificationPopupPanel) is not null);
        var popup = rig.Stage.Manager.TryGetPanel<NotificationPopupPanel>(UIPanels.NotificationPopupPanel)!;
        Assert.Equal(KorvelAdsProxy.TRY_AGAIN_FALLBACK, popup.MessageText);
        Assert.Equal(2f, popup.Data!.LifeTime);
        rig.Frames(100);
        // 100 frames are about 1.7 seconds, inside the lifetime of 2. With 40 more it has passed,
        // and Settle lets the closing finish.
        Assert.NotNull(rig.Stage.Manager.TryGetPanel(UIPanels.NotificationPopupPanel));
        rig.Frames(40);
        rig.Stage.Settle();
        Assert.Null(rig.Stage.Manager.TryGetPanel(UIPanels.NotificationPopupPanel));
    }

    [Fact]
    public void A_ui_manager_bound_after_the_proxy_was_made_still_shows_the_notification()
    {
        var rig = new Rig(AdsRewardCase.NoInternet);
        // Puts the proxy in the state it has when no UI manager was bound at its creation. The
        // request has to find the manager by itself, and the last check shows that it keeps it.
        rig.Proxy.UiManager = null;
        rig.Request();
        rig.Stage.PumpUntil(() => rig.Stage.Manager.TryGetPanel(UIPanels.NotificationPopupPanel) is not null);
        Assert.Same(rig.Stage.Manager, rig.Proxy.UiManager);
    }

    [Fact]
    public void The_try_again_text_is_the_localized_one_when_there_is_one()
    {
        var rig = new Rig(AdsRewardCase.NoInternet, localization: new Texts());
        rig.Request();
        rig.Stage.PumpUntil(() => rig.Stage.Manager.TryGetPanel(UIPanels.NotificationPopupPanel) is not null);
        Assert.Equal("Erreur, réessayez", rig.Stage.Manager.TryGetPanel<NotificationPopupPanel>(UIPanels.NotificationPopupPanel)!.MessageText);
    }

    [Fact]
    public void A_request_while_a_video_shows_or_within_half_a_second_after_only_gets_minus_one()
    {
        var rig = new Rig();
        rig.Request();
        // The first video is still running, so this one is refused at once and doesn't disturb it.
        rig.Request();
        Assert.Equal(new[] { "error:-1" }, rig.Calls);
        rig.Frames(19);
        Assert.Equal(10, rig.Coins);

        rig.Calls.Clear();
        // 20 frames after the end are about a third of a second, so the request is still refused.
        // 12 more make about 0.53 seconds, and the next one is accepted.
        rig.Frames(20);
        rig.Request();
        Assert.Equal(new[] { "error:-1" }, rig.Calls);
        Assert.Null(rig.Simulator.Card);
        rig.Frames(12);
        rig.Request();
        rig.Frames(20);
        Assert.Equal(20, rig.Coins);
        // Unlike a missing connection, a refusal for being busy or too early sends no event and
        // opens no popup.
        Assert.Empty(rig.Analytics.Events);
        Assert.Null(rig.Stage.Manager.TryGetPanel(UIPanels.NotificationPopupPanel));
    }

    [Theory]
    [InlineData(AdsRewardCase.None)]
    [InlineData(AdsRewardCase.NoInternet)]
    public void The_simulator_itself_answers_minus_one_for_no_case_and_no_internet(AdsRewardCase rewardCase)
    {
        var rig = new Rig(rewardCase);
        var failed = 0;
        rig.Simulator.EventOnRewardedVideoAdShowFailed += () => failed++;
        // Goes past the proxy, which would refuse the no-internet case before the simulator saw
        // it.
        rig.Simulator.TryShowRewardedVideo(null, null, () => rig.Calls.Add("success"), code => rig.Calls.Add("error:" + code), "p");

        Assert.Equal(new[] { "error:-1" }, rig.Calls);
        // Both cases give -1, but the show-failed event belongs to missing internet. With None the
        // simulator still calls itself available.
        Assert.Equal(rewardCase == AdsRewardCase.NoInternet ? 1 : 0, failed);
        Assert.Equal(rewardCase != AdsRewardCase.NoInternet, rig.Simulator.IsRewardedVideoAvailable);
        Assert.Null(rig.Simulator.Card);
    }

    [Fact]
    public void An_interstitial_shows_its_card_and_fires_the_closed_event_when_its_length_has_passed()
    {
        var rig = new Rig(length: 1f);
        Assert.True(rig.Proxy.IsInterstitialAvailable);
        Assert.True(rig.Proxy.ShowInterstitial("before_result_screen"));
        Assert.Equal(AdsSimulatorCard.Kind.Interstitial, rig.Simulator.Card!.AdKind);
        // While one ad is on screen, a second interstitial returns false and a rewarded request
        // gets -1.
        Assert.False(rig.Proxy.ShowInterstitial("before_result_screen"));
        rig.Request();
        Assert.Equal(new[] { "error:-1" }, rig.Calls);
        // Drops that refusal, so the list checked at the end holds what the running interstitial
        // produced.
        rig.Calls.Clear();
        // 59 frames are just under the 1 second length and 61 just over it.
        rig.Frames(59);
        Assert.Empty(rig.Calls);
        rig.Frames(2);

        Assert.Equal(new[] { "interstitial closed" }, rig.Calls);
        Assert.Null(rig.Simulator.Card);
        // The simulator has no cooldown between interstitials, unlike the mediation manager, so
        // the next one shows right after the close.
        Assert.True(rig.Proxy.ShowInterstitial("restart_level"));
    }

    [Fact]
    public void The_length_is_real_time_of_the_game_loop_so_a_paused_game_still_ends_its_ad()
    {
        var rig = new Rig();
        // Stops scaled game time. The ad must end after the same 19 frames as usual, or a game
        // that pauses for its ads would wait forever.
        rig.Stage.World.Time.TimeScale = 0f;
        Assert.True(rig.Proxy.ShowInterstitial("p"));
        rig.Frames(19);
        Assert.Equal(new[] { "interstitial closed" }, rig.Calls);
    }

    private sealed class Texts : ILocalization
    {
        public bool TryGetText(string key, out string text)
        {
            // Knows a single key and returns false for others, the answer that tells a caller to
            // use its own fallback text.
            text = key == KorvelAdsProxy.TRY_AGAIN_KEY ? "Erreur, réessayez" : string.Empty;
            return text.Length > 0;
        }
    }
}
