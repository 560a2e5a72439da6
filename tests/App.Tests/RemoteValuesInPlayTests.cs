/*
 * Starts the game with small remote-config JSON files and checks what each key changes in play.
 * Run goes through Program.Run with command-line arguments and looks at the GameRun in a callback,
 * while PlayInProcess starts an InProcessGame that the test steps frame by frame. Both work under
 * _dir, which Dispose deletes. A test writes its JSON with Remote first and passes the path on;
 * Events reads the log that a Run of the same name left behind, so it has to come after that Run.
 */
using System.Globalization;
using Korvel.Core.Loading;
using Korvel.GameCore.Levels;
using Newtonsoft.Json.Linq;
using StickyBlob.Engine.Input;
using StickyBlob.Engine.Reactive;
using StickyBlob.Game.Gameplay.Cameras;
using StickyBlob.Game.Gameplay.Player;
using World = StickyBlob.Engine.Core.World;

namespace StickyBlob.App.Tests;

/// <summary>
/// Each game key of the remote configuration, given at start (--remote-config), changes what the game does: the
/// values reach the very configs the game plays with, because they are bound before the remote-config waiter runs.
/// </summary>
public sealed class RemoteValuesInPlayTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each theory row gets its own folder and
    /// file names such as "camera" can repeat between rows.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "remote-play-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// File.WriteAllText does not create folders, so this one must exist before the first call to
    /// Remote.
    /// </summary>
    public RemoteValuesInPlayTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    private string Remote(string name, string json)
    {
        var path = Path.Combine(_dir, name + ".json");
        File.WriteAllText(path, json);
        return path;
    }

    private static string Replay(string name) => Path.Combine(AppContext.BaseDirectory, "Replays", name);

    /// <summary>
    /// Returns the program's exit code. The name picks both the data folder and the events file, so
    /// runs under different names share no saved progress. A null remote or replay leaves the
    /// option out altogether.
    /// </summary>
    private int Run(string name, string? remote, int level, int frames, string? replay, Action<GameRun> atEnd)
    {
        var args = new List<string>
        {
            "--headless", "--level", level.ToString(CultureInfo.InvariantCulture), "--frames", frames.ToString(CultureInfo.InvariantCulture),
            "--data-dir", Path.Combine(_dir, name + "-data"), "--events", Path.Combine(_dir, name + ".jsonl"),
        };
        if (remote is not null)
        {
            args.AddRange(["--remote-config", remote]);
        }
        if (replay is not null)
        {
            args.AddRange(["--replay", replay]);
        }
        return Program.Run(args.ToArray(), atEnd);
    }

    /// <summary>
    /// Gives the names in the order they were logged, one JSON object per line.
    /// </summary>
    private List<string> Events(string name) =>
        File.ReadAllLines(Path.Combine(_dir, name + ".jsonl")).Select(l => (string)JObject.Parse(l)["name"]!).ToList();

    [Fact]
    public void A_two_entry_levels_list_decides_which_level_follows_the_last_one()
    {
        // Level 2 is the list's last; only the first entry repeats, so level-01 comes after it (level-03 without the list).
        var remote = Remote("levels", """
            {"levels_config_list": "[{\"level_id\":\"A\",\"repeat_level\":true,\"sublevel_ids\":[\"level-01\"]},{\"level_id\":\"B\",\"repeat_level\":false,\"sublevel_ids\":[\"level-02\"]}]"}
            """);
        // The check for game_complete_level matters: without it, an id read after an unfinished
        // run could pass for the level that follows a win.
        string? Next(string name, string? file)
        {
            string? next = null;
            Assert.Equal(0, Run(name, file, 2, 2000, Replay("l2-complete.jsonl"), game => next = game.Services.User.GetTargetLevelId(game.Config)));
            Assert.Contains("game_complete_level", Events(name));
            return next;
        }

        // The two runs use different names, so the level won in the first is not in the saved data
        // of the second.
        Assert.Equal("level-03", Next("authored", null));
        Assert.Equal("level-01", Next("remote", remote));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Is_finish_catapult_hands_the_blob_to_the_catapult_at_the_finish(bool catapult)
    {
        // The value is a JSON string, not a JSON boolean: true gives {"is_finish_catapult":
        // "true"}. The doubled braces stand for single ones in an interpolated string.
        var remote = Remote("catapult", $"{{\"is_finish_catapult\": \"{(catapult ? "true" : "false")}\"}}");
        // Frame 0 is a valid frame, so -1 stands for "never thrown".
        long thrownAt = -1;
        // Set with |= on each frame, so one frame with the bar up is enough. A missing panel or
        // widget yields null, which counts as not shown.
        var strengthShown = false;
        using var game = PlayInProcess(remote, 1, Replay("l1-complete.jsonl"), null);
        var ui = game.Run.Container.Resolve<Korvel.Core.UI.UIManager>();
        // The cap of 1000 frames turns a run that never completes into a failed assertion below
        // instead of an endless loop.
        for (var frame = 0; frame < 1000 && !game.Events().Contains("game_complete_level"); frame++)
        {
            game.Frame();
            if (thrownAt < 0 && game.Run.Player.IsThrow)
            {
                thrownAt = frame;
            }
            // The strength bar sits in the in-game panel and shows while the catapult holds the blob.
            strengthShown |= ui.TryGetPanel(StickyBlob.Game.Gameplay.Screens.UIPanels.GamePanel)
                ?.GetComponentInChildren<StickyBlob.Game.Gameplay.Catapult.CatapultWidget>(includeInactive: true)?.IsShowed.CurrentValue == true;
        }
        Assert.Equal(catapult, strengthShown);
        Assert.Contains("game_complete_level", game.Events());
        if (catapult)
        {
            Assert.True(thrownAt >= 0, "the blob was not handed to the catapult at the finish");
        }
        else
        {
            Assert.Equal(-1, thrownAt);
        }
    }

    [Theory]
    [InlineData(null, -4.5f, -8.6f)] // the authored new configuration
    [InlineData("OldConfig", -8.5f, -4.5f)]
    public void Camera_config_type_switches_the_rigs_configuration(string? remoteType, float offsetX, float offsetZ)
    {
        var remote = remoteType is null ? null : Remote("camera", $"{{\"camera_config_type\": \"{remoteType}\"}}");
        System.Numerics.Vector3? offset = null;
        Assert.Equal(0, Run("camera", remote, 1, 30, null, game =>
            offset = game.GameCore!.Container!.Resolve<CamerasManager>().CurrentCameraConfig.CameraOffset));
        // The offset is still null if the callback never ran, and reading its Value then throws,
        // so the test cannot pass by accident.
        Assert.Equal(offsetX, offset!.Value.X);
        Assert.Equal(offsetZ, offset.Value.Z);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Is_fever_moving_raises_the_push_speed_while_the_finger_is_held(bool fever)
    {
        var remote = Remote("fever", $"{{\"is_fever_moving\": \"{(fever ? "true" : "false")}\"}}");
        // A movement config whose top speed is above its minimum (the shipped one has both at 5).
        using var game = PlayInProcess(remote, 1, null, movement =>
        {
            movement.MinPushVelocity = 4f;
            movement.MaxPushVelocity = 12f;
            movement.AccelerationSpeed = 8f;
        });
        // The finger goes down once and no up event follows, so it stays held for all 60 frames.
        game.Fingers!.Push(0, TouchPhase.Down, 540f, 1400f);
        var speeds = new List<float>();
        for (var frame = 0; frame < 60; frame++)
        {
            game.Frame();
            speeds.Add(game.Run.Player.StickyPlayerController.CurrentPushVelocity);
        }
        if (fever)
        {
            // The speed may range from 4 to 12, so passing 9 takes real growth and not just a
            // small wobble above the minimum.
            Assert.True(speeds[^1] > speeds[5] && speeds[^1] > 9f, $"the push speed did not grow while held: {speeds[5]} -> {speeds[^1]}");
        }
        else
        {
            // Without fever the speed has to equal MinPushVelocity exactly; the first two frames
            // are left out of the check.
            Assert.All(speeds.Skip(2), v => Assert.Equal(4f, v));
        }
    }

    [Fact]
    public void Every_remote_key_reaches_the_config_its_owner_reads()
    {
        // Numbers and lists are given as strings too, so each list is JSON inside a JSON string,
        // with its quotes escaped.
        var remote = Remote("all", """
            {
              "interstitial_timeout": "45.5",
              "levels_config_list": "[{\"level_id\":\"Only\",\"repeat_level\":true,\"sublevel_ids\":[\"level-04\"]}]",
              "levels_multipliers_config_list": "[{\"level\":2,\"multipliers\":[3,2]}]",
              "show_multiplier_each_level": "4",
              "camera_config_type": "OldConfig",
              "is_finish_catapult": "true",
              "is_fever_moving": "true"
            }
            """);
        // The test steps no frame itself, so the values must be in place once Start returns.
        using var game = InProcessGame.Start(_dir, remote, null, null, null);
        var c = game.Run.Container;

        Assert.Equal(45.5f, c.Resolve<Korvel.Core.Ads.AbstractAdConfig>().InterstitialTimeout);
        Assert.Equal(["Only"], game.Run.Config.LevelsConfig!.ActiveLevels.Select(l => l.LevelId));
        var multipliers = c.Resolve<Korvel.ResultScreen.LevelMultipliersConfig>();
        Assert.Equal(4, multipliers.ShowMultiplierEachLevel);
        // Assert.Single checks that the list holds exactly one item and also returns it.
        Assert.Equal([3, 2], Assert.Single(multipliers.LevelMultipliersItems).m_multipliers);
        Assert.Equal(CameraConfigType.OldConfig, c.Resolve<CameraRemoteConfig>().CameraConfigType);
        Assert.True(c.Resolve<CustomGameConfig>().IsFinishCatapult);
        // Read through the player's own controller rather than the container, which shows that the
        // value arrived where movement uses it.
        Assert.True(game.Run.Player.StickyPlayerController.CustomGameConfig.IsFeverMoving);
        // The level to be played is the remote list's first.
        Assert.Equal("level-04", game.Run.Services.User.GetTargetLevelId(game.Run.Config));
    }

    /// <summary>
    /// A null tweak is passed on as null, because a wrapper around it would fail when called.
    /// </summary>
    private InProcessGame PlayInProcess(string remote, int level, string? replay, Action<PlayerMovementConfig>? tweak) =>
        InProcessGame.Start(_dir, remote, level, replay, tweak is null ? null : c => tweak(c.Resolve<PlayerMovementConfig>()));
}
