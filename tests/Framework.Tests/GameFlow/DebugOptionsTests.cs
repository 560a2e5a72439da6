#if DEBUG
// The debug console exists in development builds only.
using Korvel.Core.Ads;
using Korvel.Core.Analytics;
using Korvel.Core.Modules.Tests.Ads;
using Korvel.Core.Modules.Tests.TestSupport;
using Korvel.GameCore.Main;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Debugging;

namespace Korvel.Core.Modules.Tests.GameFlow;

/// <summary>The game core's debug options on the real state graph, the real ad manager over a scripted network and the real analytics hub.</summary>
public class DebugOptionsTests
{
    private static (DebugGame Debug, DebugOptions Options) Install(GameFlowRig rig, IAds ads)
    {
        var world = rig.Animator.World;
        rig.Container.Bind<World>().FromInstance(world).AsSingle();
        rig.Container.Bind<IAds>().FromInstance(ads).AsSingle();
        DebugGame.InitDebug(rig.Container, world);
        var options = world.Services.GetRequired<DebugOptions>();
        return ((DebugGame)options.Find(DebugGame.GAME, nameof(DebugGame.LevelNumber))!.Owner, options);
    }

    private static void Run(DebugOptions options, string category, string name) => Assert.True(options.Find(category, name)!.Invoke());

    [Fact]
    public void The_game_options_jump_to_a_level_and_complete_fail_and_restart_it_through_the_state_graph()
    {
        using var rig = new GameFlowRig(levels: [["a1"], ["b1"], ["c1"]]);
        using var ads = new AdsRig();
        var (debug, options) = Install(rig, ads.Manager);
        rig.RunUntil("Menu");

        Assert.Equal(1, debug.LevelNumber);
        Assert.Equal("L0", options.Find("Game", "LevelId")!.ValueText());
        Assert.True(options.Find("Game", "LevelNumber")!.SetNumber(3));
        Assert.Equal(2, rig.User.Data.CurrentLevelIndex.Value);
        Assert.Equal("L2", debug.LevelId);
        debug.LevelNumber = -4;
        Assert.Equal(0, rig.User.Data.CurrentLevelIndex.Value);
        debug.LevelNumber = 2;

        rig.Proxy.OnStateComplete();
        rig.RunUntil("SubLevelStart");
        Assert.Equal("show b1", rig.Loader.Calls[^1]);
        Assert.Equal(2, rig.User.Data.CurrentLevelNumber);

        Run(options, "Game", "FailLevel");
        rig.RunUntil("LevelFail");
        Assert.False(rig.GameModel.LastSessionData.IsWin);

        Run(options, "Game", "RestartLevel");
        rig.RunUntil("SubLevelStart");
        Assert.Equal(["show b1", "show b1"], rig.Loader.Calls.Where(c => c.StartsWith("show", StringComparison.Ordinal)));

        Run(options, "Game", "CompleteLevel");
        rig.RunUntil("LevelComplete");
        Assert.True(rig.GameModel.LastSessionData.IsWin);
        Assert.Equal(2, rig.User.Data.CurrentLevelIndex.Value);
        Assert.Equal(3, debug.LevelNumber);
    }

    [Fact]
    public void The_level_number_and_id_are_said_to_change_on_the_frame_after_the_level_number_changed_and_only_then()
    {
        using var rig = new GameFlowRig(levels: [["a1"], ["b1"], ["c1"]]);
        using var ads = new AdsRig();
        var (debug, options) = Install(rig, ads.Manager);
        var said = new List<string>();
        debug.PropertyChanged += (_, e) => said.Add(e.PropertyName!);
        var refreshed = new List<string>();
        options.Refreshed += o => refreshed.Add(o!.Name);

        rig.Frames(3);
        Assert.Empty(said);

        rig.User.Data.CurrentLevelIndex.Value = 2;
        Assert.Empty(said);
        rig.Frame();
        Assert.Equal(["LevelNumber", "LevelId"], said);
        Assert.Equal(["LevelNumber", "LevelId"], refreshed);
        rig.Frames(3);
        Assert.Equal(2, said.Count);

        // A win moves the index on by itself: the console hears of that too.
        rig.RunUntil("Menu");
        rig.Proxy.OnStateComplete();
        rig.Outcomes.Enqueue(true);
        rig.RunUntil("LevelComplete");
        rig.Frame();
        Assert.Equal(["LevelNumber", "LevelId", "LevelNumber", "LevelId"], said);
        Assert.Equal(4, debug.LevelNumber);
    }

    [Fact]
    public void The_ads_options_reach_the_ad_manager()
    {
        using var rig = new GameFlowRig();
        using var ads = new AdsRig();
        var (_, options) = Install(rig, ads.Manager);
        ads.LoadInterstitial();
        ads.Advance(100);

        Run(options, "Ads", "ShowInterstitial");
        ads.Pump();
        Run(options, "Ads", "ShowRewardedVideo");
        ads.Pump();
        // The first press loads the banner, the next one shows it.
        Run(options, "Ads", "DisplayBanner");
        ads.Pump();
        Run(options, "Ads", "DisplayBanner");
        Run(options, "Ads", "HideBanner");
        Assert.Equal(
            ["show_interstitial:", "show_rewarded:", "load_banner", "display_banner", "hide_banner"],
            ads.Network.Calls.Where(c => c.StartsWith("show", StringComparison.Ordinal) || c.EndsWith("_banner", StringComparison.Ordinal)));
        Assert.Equal(1, ads.Closed);
        Assert.Equal(1, ads.RewardedEvents);

        // After a clear the cooldown runs again from now: an interstitial is refused until it is over.
        ads.LoadInterstitial();
        ads.Advance(100);
        Run(options, "Ads", "ClearInterstitialTimer");
        ads.Advance(1);
        Assert.False(ads.Manager.ShowInterstitial("p"));
    }

    [Fact]
    public void The_test_event_goes_to_every_service_with_the_default_parameters()
    {
        using var rig = new GameFlowRig();
        using var ads = new AdsRig();
        var hub = new KorvelAdsAnalytics();
        hub.ParametersFiller.Add(p =>
        {
            p["level_number"] = 7;
            return p;
        });
        var go = rig.Animator.World.CreateGameObject("recorder");
        go.SetActive(false);
        var recorder = go.AddComponent<RecordingAnalyticsManager>();
        recorder.Hub = hub;
        go.SetActive(true);
        rig.Container.Unbind<IAnalytics>();
        rig.Container.Bind<IAnalytics>().FromInstance(hub).AsSingle();
        var (_, options) = Install(rig, ads.Manager);

        Run(options, "Analytics", "TestEvent");

        var sent = Assert.Single(recorder.Events);
        Assert.Equal("test_event", sent.Name);
        Assert.Equal(AnalyticsType.All, sent.Mask);
        Assert.Equal(new Dictionary<string, object> { ["level_number"] = 7 }, sent.Parameters);
    }
}
#endif
