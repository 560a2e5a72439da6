#if DEBUG
// The debug console exists in development builds only.
using System.Numerics;
using Korvel.GameCore.States;
using Newtonsoft.Json.Linq;
using StickyBlob.Engine.Debugging;
using StickyBlob.Engine.Input;
using StickyBlob.Engine.Preferences;
using StickyBlob.Engine.Reactive;
using StickyBlob.Engine.UI;
using World = StickyBlob.Engine.Core.World;

namespace StickyBlob.App.Tests;

/// <summary>The debug console over the whole game, in this process, driven by clicks on its own buttons.</summary>
public sealed class DebugConsoleRunTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "debug-console-" + Guid.NewGuid().ToString("N"));

    public DebugConsoleRunTests() => SharedState.Reset();

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    private sealed class Run(InProcessGame game, DebugConsole console) : IDisposable
    {
        public InProcessGame Game => game;

        public World World => game.World;

        public GameRun Services => game.Run;

        public DebugConsole Console => console;

        public QueuedTouchSource Fingers => game.Fingers!;

        public List<string> Heard { get; } = new();

        public void Frames(int count)
        {
            for (var i = 0; i < count; i++)
            {
                game.Frame();
            }
        }

        public void Click(Vector2 at)
        {
            Fingers.Push(0, TouchPhase.Down, at.X, at.Y);
            Frames(1);
            Fingers.Push(0, TouchPhase.Up, at.X, at.Y);
            Frames(2);
        }

        public void Click(string label)
        {
            World.Services.GetRequired<UiSystem>().Refresh();
            var button = console.Root.GetComponentsInChildren<Button>()
                .Single(b => b.GameObject.ActiveInHierarchy && b.GetComponentInChildren<Text>()?.Value == label);
            Click(button.GetComponent<RectTransform>()!.ScreenRect.Center);
        }

        public List<JObject> Events() => File.ReadAllLines(game.EventsFile).Select(JObject.Parse).ToList();

        public void Dispose() => game.Dispose();
    }

    private Run Start(int level)
    {
        var game = InProcessGame.Start(_dir, remote: null, level: level, replay: null, tweak: null);
        var console = DebugWiring.Install(game.World, open: true);
        var run = new Run(game, console);
        var touch = game.World.Services.GetRequired<TouchService>();
        touch.SubscribeFingerDown(f => run.Heard.Add("down"));
        touch.SubscribeFingerUp(f => run.Heard.Add("up"));
        run.Frames(2);
        return run;
    }

    [Fact]
    public void The_game_options_jump_reload_save_and_end_the_level_being_played()
    {
        var run = Start(level: 2);
        using var _ = run;
        var options = run.World.Services.GetRequired<DebugOptions>();
        Assert.Equal(["Game", "Movement", "Ads", "Analytics"], options.Categories);
        Assert.Equal(
            ["LevelNumber", "LevelId", "CompleteLevel", "FailLevel", "RestartLevel", "ReloadLevel", "UserSave"],
            options.All.Where(o => o.Category == "Game").OrderBy(o => o.Sort).Select(o => o.Name).Distinct());
        var before = run.Services.CurrentLevel;
        Assert.NotNull(before);

        // Level 2 → 4 with the + control, then reload: level 4's content replaces the level on screen.
        run.Click("+");
        run.Click("+");
        Assert.Equal(3, run.Services.Services.User.Data.CurrentLevelIndex.Value);
        run.Click("ReloadLevel");
        run.Frames(5);
        var levelIds = run.Services.Config.LevelsConfig!.Levels.Select(l => l.SubLevels![0]).ToList();
        Assert.Equal(levelIds[3], run.Services.Loader!.CurrentLevelId);
        Assert.True(before!.IsDestroyed);
        Assert.NotNull(run.Services.CurrentLevel);

        run.Click("UserSave");
        var saved = run.Services.Services.Preferences.GetString("Modules.Core.Modules.Scripts.Model.User.User");
        Assert.Contains("\"Value\": 3", saved, StringComparison.Ordinal);

        var session = run.Services.Container.Resolve<Korvel.GameCore.Main.DataModel>();
        run.Click("CompleteLevel");
        run.Frames(5);
        Assert.True(session.LastSessionData.IsWin);
        Assert.Equal(4, run.Services.Services.User.Data.CurrentLevelIndex.Value);
        // The level number on the console followed the win by itself.
        Assert.Contains(run.Console.Root.GetComponentsInChildren<Text>(), t => t.GameObject.Name == "Value" && t.Value == "5");
        // None of those clicks reached the blob.
        Assert.Empty(run.Heard);

        // Back in play, a failure ends the level without moving on.
        run.Frames(30);
        run.Services.Proxy.OnStateComplete();
        run.Frames(10);
        Assert.IsType<SubLevelStartState>(run.Services.Proxy.CurrentState);
        run.Click("FailLevel");
        run.Frames(5);
        Assert.IsType<LevelFailState>(run.Services.Proxy.CurrentState);
        Assert.False(session.LastSessionData.IsWin);
        Assert.Equal(4, run.Services.Services.User.Data.CurrentLevelIndex.Value);

        // From the failure, a restart plays the same level again.
        run.Click("RestartLevel");
        run.Frames(10);
        Assert.IsType<SubLevelStartState>(run.Services.Proxy.CurrentState);
        Assert.Equal(4, run.Services.Services.User.Data.CurrentLevelIndex.Value);
        Assert.Empty(run.Heard);
    }

    [Fact]
    public void Movement_sliders_set_what_the_controller_reads_and_the_test_event_goes_out_with_the_default_parameters()
    {
        var run = Start(level: 1);
        using var _ = run;
        run.Click("Movement");
        var controller = run.Services.Player.StickyPlayerController;
        var sliders = run.Console.Root.GetComponentsInChildren<Slider>().Where(s => s.GameObject.ActiveInHierarchy).ToList();
        Assert.Equal(4, sliders.Count);
        // Three quarters along the first track: the push speed becomes 15 of 0..20.
        var track = sliders[0].GetComponent<RectTransform>()!.ScreenRect;
        run.Click(new Vector2(track.X + track.Width * 0.75f, track.Center.Y));
        Assert.Equal(15f, controller.MovementConfig.MinPushVelocity, 1);
        Assert.Empty(run.Heard);

        // Below the console the touch is the game's, and the controller pushes at the new speed.
        run.Fingers.Push(0, TouchPhase.Down, 540, 1800);
        run.Frames(3);
        Assert.Equal(15f, controller.CurrentPushVelocity, 1);
        run.Fingers.Push(0, TouchPhase.Up, 540, 1800);
        run.Frames(1);
        Assert.Equal(["down", "up"], run.Heard);

        run.Click("Analytics");
        run.Click("TestEvent");
        var sent = run.Events().Single(e => (string?)e["name"] == "test_event");
        Assert.Equal(31, (int)sent["mask"]!); // every service
        // The default parameters: the game core's and the analytics proxy's.
        Assert.Equal(1, (int)sent["parameters"]!["level_number"]!);
        Assert.NotNull(sent["parameters"]!["sublevel_id"]);
        Assert.NotNull(sent["parameters"]!["secs_in_game"]);
        Assert.Contains(run.Console.Events, e => e.StartsWith("test_event", StringComparison.Ordinal));
    }

    [Fact]
    public void A_development_build_takes_the_debug_option_and_runs_with_the_console_open()
    {
        var open = false;
        List<string>? categories = null;
        Assert.Equal(0, Program.Run(
            new AppOptions { Headless = true, Debug = true, Frames = 5, DataDir = Path.Combine(_dir, "data") },
            run =>
            {
                open = run.World.Services.Get<DebugConsole>()?.IsOpen ?? false;
                categories = run.World.Services.Get<DebugOptions>()?.Categories.ToList();
            }));
        Assert.True(open);
        // The game core's options came with its module.
        Assert.Equal(["Game", "Ads", "Analytics"], categories);
    }
}
#endif
