/*
 * Checks the game's screens as a player meets them: the menu's level row, backdrop and switches,
 * the progress bar, the coin reward, the lose panel and the interstitial before the result.
 * ScreenStage supplies the world, container, signals, user data and recorders. A test binds or
 * places what the screen reads, shows the screen or creates the component by hand, then clicks,
 * fires signals or runs frames. Saved settings are read back through Stored, so a switch that
 * changes only the running game would be noticed.
 */
using System.Numerics;
using Korvel.GameCore.Gameplay;
using Korvel.ResultScreen;
using Korvel.ResultScreen.DataModel;
using Korvel.ResultScreen.UI.Data;
using StickyBlob.Engine.Mathematics;
using StickyBlob.Engine.Signals;
using StickyBlob.Engine.UI;
using Modules.Core.Modules.Scripts.Model.GameData;
using StickyBlob.Game.Gameplay.Cameras;
using StickyBlob.Game.Gameplay.Level;
using StickyBlob.Game.Gameplay.Player;
using StickyBlob.Game.Gameplay.Screens;

namespace StickyBlob.Game.Tests.Screens;

/// <summary>The game's own screens from the shipped content: the menu's level row and switches, the in-game bar.</summary>
public class GameScreenTests
{
    private static readonly Color Lit = Color.TryParseHex("#FF8A3D", out var c) ? c : default;

    /// <summary>
    /// Levels are indexed from 0 and shown from 1, in blocks of five. For index 12 the block starts
    /// at 12 / 5 * 5 + 1 = 11, the remainder 12 % 5 = 2 gives the passed cells, and the text reads
    /// LEVEL 13. Index 5 is the first of a new block, so no cell is lit.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0, "LEVEL 1")]
    [InlineData(4, 1, 4, "LEVEL 5")]
    [InlineData(5, 6, 0, "LEVEL 6")]
    [InlineData(12, 11, 2, "LEVEL 13")]
    public void The_menu_row_shows_the_block_of_five_levels_around_the_current_one_with_the_passed_ones_lit_and_the_last_crowned(int index, int first, int passed, string text)
    {
        using var stage = new ScreenStage(index);
        var menu = stage.Show<CustomMenuPanel>(Meta.UI.UIPanels.MenuPanel);

        Assert.Equal(text, menu.LevelText);
        Assert.Equal(Enumerable.Range(first, 5), menu.Cells.Select(c => c.Number));
        Assert.Equal(passed, menu.Cells.Count(c => c.Background!.Color == Lit));
        Assert.Equal([false, false, false, false, true], menu.Cells.Select(c => c.IsLast));
        var sizes = menu.Cells.Select(c => c.GetComponent<RectTransform>()!.SizeDelta.X).ToList();
        // The last cell is 20 units wider than the first, in addition to being flagged as last.
        Assert.Equal(sizes[0] + 20, sizes[4]);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void The_menu_takes_its_backdrop_from_the_level_behind_it_and_leaves_it_alone_when_none_stands_there(bool levelStands, bool levelGone)
    {
        using var stage = new ScreenStage();
        var gameData = new GameDataModel();
        stage.Container.BindInstance(gameData);
        // The cameras object stays inactive: the test needs only the background config recorded on
        // the manager.
        var camerasObject = stage.World.CreateGameObject("Cameras");
        camerasObject.SetActive(false);
        var cameras = camerasObject.AddComponent<CamerasManager>();
        stage.Container.BindInstance(cameras);
        var sky = new GradientBackgroundConfig { m_topColor = new Color(0.1f, 0.2f, 0.9f, 1f), m_cameraFarClipPlane = 321f };
        if (levelStands)
        {
            var level = stage.World.CreateGameObject("Level").AddComponent<StickyLevel>();
            level.m_backgroundConfig = sky;
            gameData.StickyLevel = level;
            if (levelGone)
            {
                // Destroys the level but leaves the reference in the game data. The menu therefore
                // meets a level that is not null yet already destroyed, and must treat it like a
                // missing one. The frame lets the destruction finish before the menu opens.
                stage.World.Destroy(level.GameObject);
                stage.Frame();
            }
        }

        stage.Show<CustomMenuPanel>(Meta.UI.UIPanels.MenuPanel);

        // The first menu (no level yet) and a level already destroyed leave the backdrop as it was.
        Assert.Same(levelStands && !levelGone ? sky : null, cameras.CurrentBackgroundConfig);
    }

    [Fact]
    public void The_sound_and_haptics_switches_flip_act_and_are_saved()
    {
        using var stage = new ScreenStage();
        var menu = stage.Show<CustomMenuPanel>(Meta.UI.UIPanels.MenuPanel);
        var sound = menu.SettingsButtons.OfType<SoundSettingsButton>().Single();
        var haptics = menu.SettingsButtons.OfType<HapticSettingsButton>().Single();
        Assert.True(sound.IsActive && haptics.IsActive);

        // One click has to do three things: stop the sound manager, send the audio signal with
        // false, and save the choice. The last is checked below together with the haptics switch.
        sound.Button!.Click();
        Assert.False(stage.Sound.CanPlay);
        Assert.Equal([false], stage.Audio);
        haptics.Button!.Click();
        Assert.False(stage.Haptics.IsEnabled);
        // Switching haptics off gives no impact; switching them on again gives one, so the player
        // feels that they work.
        Assert.Equal(0, stage.Haptics.Light);
        Assert.Equal((false, false), (stage.Stored().SoundEnabled, stage.Stored().VibrationEnabled));

        haptics.Button.Click();
        Assert.Equal(1, stage.Haptics.Light);
        Assert.True(stage.Stored().VibrationEnabled);
    }

    [Fact]
    public void The_m_key_path_switches_the_sound_saves_it_and_the_menu_switch_follows()
    {
        using var stage = new ScreenStage();
        var menu = stage.Show<CustomMenuPanel>(Meta.UI.UIPanels.MenuPanel);
        var keys = stage.World.CreateGameObject("Keys").AddComponent<DesktopKeys>();
        // The component is created by hand, so its dependencies have to be injected before use.
        stage.Container.Inject(keys);

        // The menu is already open when the sound is toggled from outside it. Its switch must
        // follow the change and not just read the setting when the menu is shown.
        keys.ToggleSound();

        Assert.False(stage.Stored().SoundEnabled);
        Assert.Equal([false], stage.Audio);
        Assert.False(menu.SettingsButtons.OfType<SoundSettingsButton>().Single().IsActive);
    }

    [Fact]
    public void The_bar_shows_the_share_of_the_way_covered_goes_back_to_zero_when_farther_and_reaches_one_at_the_finish()
    {
        using var stage = new ScreenStage(2);
        stage.Finish.Position = new Vector3(10, 0, 0);
        // The blob's place when the panel opens sets the full length of the way, here 10 units. At
        // X 6 the remaining distance is 4, so the bar shows 0.6. At X -5 the blob is 15 units
        // away, farther than at the start, and the share is held at 0.
        stage.PlaceBlob(Vector3.Zero);
        var panel = stage.Show<GamePanel>(Gameplay.Screens.UIPanels.GamePanel);
        Assert.Equal("3", panel.LevelText);
        Assert.Equal(0f, panel.SliderValue);

        stage.PlaceBlob(new Vector3(6, 0, 0));
        // The signal carries no part, so the new value can come only from the blob's position. The
        // 35 frames that follow give the bar time to finish its glide.
        stage.Signals.Fire<StickyPart>(null!);
        stage.Frame(35);
        Assert.Equal(0.6f, panel.SliderValue, 3);

        stage.PlaceBlob(new Vector3(-5, 0, 0));
        stage.Signals.Fire<StickyPart>(null!);
        stage.Frame(35);
        Assert.Equal(0f, panel.SliderValue, 3);

        Assert.True(panel.IsFinishSliderShown);
        // The finish fills the bar whatever the blob's distance; here the blob is still at X -5.
        // It also closes the bar to later sticks, which is why the next one leaves the value at 1.
        stage.Signals.Fire<FinishPlatform>(null!);
        stage.Frame(35);
        Assert.Equal(1f, panel.SliderValue, 3);
        Assert.False(panel.IsFinishSliderShown);
        stage.PlaceBlob(new Vector3(-5, 0, 0));
        stage.Signals.Fire<StickyPart>(null!);
        stage.Frame(35);
        Assert.Equal(1f, panel.SliderValue, 3);

        panel.ShowConfettiFX();
        stage.Frame(5);
        Assert.True(panel.Confetti!.IsPlaying);
        Assert.True(panel.Confetti.VisibleCount > 20);
    }

    [Fact]
    public void The_bar_glides_to_each_stick_without_allocating_during_play()
    {
        using var stage = new ScreenStage(2);
        stage.Finish.Position = new Vector3(10, 0, 0);
        stage.PlaceBlob(Vector3.Zero);
        var panel = stage.Show<GamePanel>(Gameplay.Screens.UIPanels.GamePanel);
        // A full glide runs before measuring starts, so that one-time allocations, such as those
        // made on first use, are not charged to the sticks counted below.
        stage.PlaceBlob(new Vector3(2, 0, 0));
        stage.Signals.Fire<StickyPart>(null!);
        stage.Frame(40);

        // Sticks every twelve frames, each one moving the bar on before the last glide ended.
        var seen = new List<float>(64);
        // Counts this thread's allocations only. The assertions come after the second reading, as
        // they allocate themselves.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var stick = 0; stick < 4; stick++)
        {
            stage.PlaceBlob(new Vector3(4 + stick, 0, 0));
            stage.Signals.Fire<StickyPart>(null!);
            for (var frame = 0; frame < 12; frame++)
            {
                stage.Frame(1);
                seen.Add(panel.SliderValue);
            }
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Each value is paired with its successor. A glide that restarted from an older value
        // would show as a step back, though the bar may stand still.
        Assert.All(seen.Zip(seen.Skip(1)), p => Assert.True(p.Second >= p.First, $"the bar went back from {p.First} to {p.Second}"));
        // The last stick at X 7 aims at 0.7. After twelve frames the bar must be past the previous
        // target of 0.6, and thirty more frames let it settle.
        Assert.InRange(seen[^1], 0.6f, 0.7f);
        stage.Frame(30);
        Assert.Equal(0.7f, panel.SliderValue, 3);
    }

    [Theory]
    [InlineData(true, 50)]
    [InlineData(false, 10)]
    public void The_coin_amount_of_the_money_widget_comes_from_the_coins_config(bool win, int coins)
    {
        using var stage = new ScreenStage();
        // The signal is declared before the filler's Init, so that it is known when the filler
        // starts listening.
        stage.Signals.DeclareSignal<SessionArgs>().OptionalSubscriber();
        var filler = new ResultCoinsFiller
        {
            User = stage.User,
            Signals = stage.Signals,
            ResultScreenData = new ResultScreenData(),
            ResultScreenConfig = new ResultScreenConfig { ResultScreenWidgetTypeMask = ResultScreenConfig.WidgetType.MoneyProfit },
            LevelMultipliersConfig = new LevelMultipliersConfig(),
            CoinsConfig = new ResultCoinsConfig(),
        };
        filler.Init();
        var session = new SessionArgs { IsWin = win };
        // The filler writes its data into the session object it receives, so the same instance is
        // read after firing. The amounts, 50 for a win and 10 for a loss, are the defaults of a
        // newly made coins config.
        stage.Signals.Fire(session);
        Assert.Equal(coins, session.GetWidgetArgs<MoneyProfitData>()!.SoftMoneyProfit);
        filler.Dispose();
    }
}

/// <summary>The game's restart-only lose panel.</summary>
public class CustomLosePanelTests
{
    [Fact]
    public void Its_restart_asks_for_the_restart_once_counts_an_attempt_and_reports_a_new_start()
    {
        using var stage = new ScreenStage();
        var analytics = new Events();
        stage.Container.Bind<Korvel.Core.Analytics.IAnalytics>().FromInstance(analytics).AsSingle();
        var restarts = 0;
        stage.Proxy.OnLevelRestartEvent += () => restarts++;
        var go = stage.World.CreateGameObject("Lose");
        var panel = go.AddComponent<CustomLosePanel>();
        stage.Container.Inject(panel);
        panel.Initialize(new LosePanelData());

        // Two calls in a row stand for a double tap. Only the first may count: one restart
        // request, one attempt and one start event.
        panel.OnRestartLevel();
        panel.OnRestartLevel();

        Assert.Equal(1, restarts);
        Assert.Equal(1, stage.User.Data.AttemptsCount);
        Assert.Equal(["game_start_level"], analytics.Names);
    }

    /// <summary>
    /// Keeps just the event names, in order, which is enough to see whether a start was reported
    /// twice. Parameters and analytics types are dropped.
    /// </summary>
    private sealed class Events : Korvel.Core.Analytics.IAnalytics
    {
        public List<string> Names { get; } = new();

        public List<Func<Dictionary<string, object>, Dictionary<string, object>>> ParametersFiller { get; } = new();

        public void CustomEvent(string eventName, Dictionary<string, object>? parameters = null, Korvel.Core.Analytics.AnalyticsType analyticsType = Korvel.Core.Analytics.AnalyticsType.Default, bool trackDefaultParams = true) =>
            Names.Add(eventName);

        public void CustomEvent(Korvel.Core.Analytics.AnalyticsEvent analyticsEvent, Korvel.Core.Analytics.AnalyticsType analyticsType = Korvel.Core.Analytics.AnalyticsType.Default, bool trackDefaultParams = true) =>
            Names.Add(analyticsEvent.ToString() ?? string.Empty);

        public void OnShareAnalyticsDataValueSet(Korvel.Core.Analytics.AnalyticsStatus status)
        {
        }
    }
}

/// <summary>The game's result screen puts an interstitial in front: its placement tells a win from a failure.</summary>
public class ResultInterstitialTests
{
    /// <summary>
    /// Gives the test a public way to call OnShow, which it could not reach from outside the class.
    /// </summary>
    private sealed class ResultScreen : CustomResultScreenModuleUi
    {
        public void Show() => OnShow();
    }

    [Theory]
    [InlineData(true, "before_result_screen")]
    [InlineData(false, "restart_level")]
    public void The_interstitial_is_asked_for_under_the_placement_of_the_outcome_with_the_sound_muted_meanwhile(bool won, string placement)
    {
        using var stage = new ScreenStage();
        // The long delay keeps the simulated ad open. No frame is run before the assertions, so
        // they see the state while it is showing.
        var ads = new Korvel.Core.Ads.KorvelAdsSimulator { m_simulationConfig = new Korvel.Core.Ads.KorvelAdsSimulationConfig { DelayToEndAds = 60 }, World = stage.World };
        var screen = stage.World.CreateGameObject("ResultScreen").AddComponent<ResultScreen>();
        screen.m_ads = ads;
        screen.m_player = stage.Player;
        screen.m_signalBus = stage.Signals;
        screen.m_user = stage.User;
        // Whether the player is alive is what tells a win from a failure, and so picks the
        // placement name. It has to be set before Show.
        stage.Player.IsAlive = won;

        screen.Show();

        Assert.Equal(placement, ads.LastInterstitialPlacement);
        Assert.True(ads.IsInterstitialShowing);
        Assert.True(screen.IsWaitingForInterstitial);
        // A single false means that the sound was muted when the ad began and has not been turned
        // on again while the screen still waits.
        Assert.Equal([false], stage.Audio);
        ads.Dispose();
    }
}
