/*
 * Plays recorded input through the game headless and checks what a level's end leaves behind: the
 * events written, the saved coins and level, and the state the game stops in. The win test runs
 * the whole program once and reads its files afterwards. The failure and interstitial tests step
 * an in-process game frame by frame, so they can subscribe to states and signals while it runs.
 * Both classes reset the process-wide state and create a temp folder in the constructor, which
 * xUnit runs anew for each test case, and delete the folder in Dispose.
 */
using Korvel.GameCore.Levels;
using Korvel.GameCore.States;
using Newtonsoft.Json.Linq;

namespace StickyBlob.App.Tests;

/// <summary>
/// The result screen in the whole program, headless: the coin offer taken after a win, the free restart after a
/// failure. Each run's events come in order and its saved record holds exactly the coins granted.
/// </summary>
public sealed class ResultScreenRunTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "result-run-" + Guid.NewGuid().ToString("N"));

    public ResultScreenRunTests()
    {
        SharedState.Reset();
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    private static string Replay(string name) => Path.Combine(AppContext.BaseDirectory, "Replays", name);

    [Fact]
    public void A_win_shows_the_result_with_a_remote_multiplier_whose_video_pays_three_times_the_coins_and_next_leads_to_the_menu_at_the_next_level()
    {
        // The run ends near frame 650; the interstitial and the result follow; x3 is tapped at 880, the simulated
        // video pays, the coins fly in, and the next button at 1120 goes back to the menu.
        var remote = Path.Combine(_dir, "remote.json");
        // The multiplier list is JSON held in a string inside the outer JSON, hence the escaped
        // quotes. Its level 0 is the zero-based index of the level started with "--level 1".
        File.WriteAllText(remote, """{"levels_multipliers_config_list": "[{\"level\": 0, \"multipliers\": [3, 2]}]", "show_multiplier_each_level": "1"}""");
        var events = Path.Combine(_dir, "events.jsonl");
        var data = Path.Combine(_dir, "data");
        // Filled by the callback that Program.Run hands the game to. It stays null if the callback
        // is not run or there is no current state, and the last assertion then fails.
        Type? endState = null;
        var code = Program.Run(["--headless", "--level", "1", "--frames", "1250", "--replay", Replay("l1-complete-offer.jsonl"),
            "--remote-config", remote, "--events", events, "--data-dir", data], game => endState = game.Proxy.CurrentState?.GetType());

        Assert.Equal(0, code);
        var lines = File.ReadAllLines(events).Select(JObject.Parse).ToList();
        // Only names ending in _level or _popup are compared, so other events may come between
        // them, but a missing, extra or reordered one of these fails the test.
        Assert.Equal(
            ["game_start_level", "game_complete_level", "offer_show_popup", "offer_accept_popup"],
            lines.Select(l => (string)l["name"]!).Where(n => n.EndsWith("_level", StringComparison.Ordinal) || n.EndsWith("_popup", StringComparison.Ordinal)));
        Assert.All(lines.Where(l => ((string)l["name"]!).EndsWith("_popup", StringComparison.Ordinal)), l => Assert.Equal("result_screen_multi_coins", (string)l["parameters"]!["popup_name"]!));
        var shown = (double)lines.First(l => (string)l["name"]! == "offer_show_popup")["time"]!;
        var completed = (double)lines.First(l => (string)l["name"]! == "game_complete_level")["time"]!;
        // The offer must follow the completion by a short gap in event time: 0.25 to 1.0
        // inclusive, so a popup logged together with the win fails too.
        Assert.InRange(shown - completed, 0.25, 1.0);
        // With multiplier 3, 150 coins means 50 before multiplying. Level index 1 is the second
        // level, as the index counts from 0.
        Assert.Equal((150d, 1), SavedProgress.Read(data));
        Assert.Equal(0, SavedProgress.TryIndex(data));
        Assert.Equal(typeof(MenuState), endState);
    }

    [Fact]
    public void A_failure_with_a_free_restart_opens_the_restart_panel_whose_button_plays_the_same_level_again_without_a_failure_event()
    {
        using var game = InProcessGame.Start(_dir, null, 2, Replay("l2-fall-restart.jsonl"), c => c.Resolve<GameCoreConfig>().Restarts = 1);
        var starts = 0;
        // Subscribed after Start has returned, so only entries during the 700 frames below are
        // counted. The restart must account for exactly one.
        game.Run.Proxy.StateEnterSubscribers.Subscribe<SubLevelStartState>(_ => starts++);
        for (var i = 0; i < 700; i++)
        {
            game.Frame();
        }

        var names = game.Events();
        Assert.DoesNotContain("game_fail_level", names);
        // The panel logs that it was shown, but a free restart must add no accept event.
        Assert.Equal(["offer_show_popup"], names.Where(n => n.EndsWith("_popup", StringComparison.Ordinal)));
        Assert.Equal(1, starts);
        Assert.IsType<SubLevelStartState>(game.Run.Proxy.CurrentState);
        // Index 1 and "level-02" name the same level, zero-based and one-based. Had the failure
        // advanced the player, the index would be 2.
        Assert.Equal(1, game.Run.Container.Resolve<Modules.Core.Modules.Scripts.Model.User.User>().Data.CurrentLevelIndex.Value);
        Assert.Equal("level-02", game.Run.Loader?.CurrentLevelId);
    }
}

/// <summary>The interstitial in front of the result screen and the sound around it.</summary>
public sealed class ResultInterstitialRunTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "result-inter-" + Guid.NewGuid().ToString("N"));

    public ResultInterstitialRunTests()
    {
        SharedState.Reset();
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_sound_is_muted_while_the_interstitial_plays_and_back_after_it_only_when_the_player_has_it_on(bool soundOn)
    {
        using var game = InProcessGame.Start(_dir, null, 1, Path.Combine(AppContext.BaseDirectory, "Replays", "l1-complete.jsonl"), null);
        var user = game.Run.Container.Resolve<Modules.Core.Modules.Scripts.Model.User.User>();
        user.Data.SoundEnabled = soundOn;
        var audio = new List<(bool On, bool ResultShown)>();
        var ui = game.Run.Container.Resolve<Korvel.Core.UI.UIManager>();
        // Whether the result panel exists is looked up at the moment of each signal, which lets
        // the test prove order as well as values.
        game.Run.Container.Resolve<StickyBlob.Engine.Signals.SignalBus>()
            .SubscribeId<bool>(StickyBlob.Game.Gameplay.Player.StickyPlayer.AUDIO_SIGNAL_ID, on => audio.Add((on, ui.TryGetPanel(Meta.UI.UIPanels.ResultPanel) is not null)));
        // Stops at the first frame that shows the result, or after 900 frames, in which case the
        // next assertion fails.
        for (var i = 0; i < 900 && !ui.IsShow(Meta.UI.UIPanels.ResultPanel); i++)
        {
            game.Frame();
        }

        Assert.True(ui.IsShow(Meta.UI.UIPanels.ResultPanel));
        // With sound on, mute and unmute must both arrive before the panel exists. With sound off
        // no signal may come at all, since even a lone "on" would override the player's setting.
        Assert.Equal(soundOn ? [(false, false), (true, false)] : [], audio);
    }
}
