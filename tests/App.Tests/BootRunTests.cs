/*
 * Exercises start-up and tear-down of the whole game, choosing for each case how close to get to
 * it. Missing assets are tested in a child process on a damaged copy, because exit code and error
 * output matter there. Boot progress and level fallback use an InProcessGame, whose state can be
 * inspected frame by frame. The tear-down test calls Program.Run directly, since it looks at a hub
 * shared by the whole process. Test data lives in a temporary folder that is removed after each
 * test.
 */
using Korvel.Core.Analytics;
using Korvel.Core.Loading;
using Korvel.GameCore.Levels;
using Korvel.GameCore.States;
using StickyBlob.Engine.Logging;
using StickyBlob.Game.Wiring;

namespace StickyBlob.App.Tests;

/// <summary>The whole start-up as the app runs it: what stops it, what holds it, and what it leaves behind.</summary>
public sealed class BootRunTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "boot-run-" + Guid.NewGuid().ToString("N"));

    public BootRunTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("CoreLoaderConfigs")]
    [InlineData("LoaderConfigs")]
    public void A_missing_boot_asset_is_named_and_the_game_exits_at_once(string asset)
    {
        using var app = new AppProcess.Copy();
        var manifest = app.Content("manifest.json");
        var text = File.ReadAllText(manifest);
        // Renames the address in the manifest rather than deleting the file, so looking up the
        // original name fails. The pattern includes the exact spacing of the JSON text.
        File.WriteAllText(manifest, text.Replace($"\"address\": \"{asset}\"", $"\"address\": \"{asset}Gone\"", StringComparison.Ordinal));
        var data = Path.Combine(app.Directory, "data");

        var run = app.Run("--headless", "--frames", "600", "--data-dir", data);

        Assert.Equal(Program.ExitCannotStart, run.ExitCode);
        // Exactly one error line is allowed, so a follow-up failure caused by the same missing
        // asset would fail the test.
        var error = Assert.Single(run.Error.Split('\n'), l => l.StartsWith("[Error]", StringComparison.Ordinal));
        Assert.Contains("cannot start", error, StringComparison.Ordinal);
        Assert.Contains($"'{asset}' is missing", error, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", run.Error, StringComparison.Ordinal);
        // No preferences file means the refused start saved nothing to the player's data.
        Assert.False(File.Exists(Path.Combine(data, "prefs.json")));
    }

    [Fact]
    public void Boot_lets_go_of_the_loading_screen_on_the_frame_the_loading_state_is_left()
    {
        using var game = InProcessGame.Start(_dir, null, null, null, null, boot: false);
        // Both start at -1, meaning "not seen". If the loading state were never left, the check on
        // left would fail first, with its own message.
        long left = -1, released = -1;
        game.Run.Proxy.StateExitSubscribers.Subscribe<CustomLoadingState>(_ => left = game.World.Time.FrameCount);
        // Polls after each frame and stops at the first one past LoadingWaiters; the cap of 2000
        // keeps a stuck boot from looping forever.
        for (var i = 0; i < 2000 && released < 0; i++)
        {
            game.Frame(0);
            if (game.Run.Loading!.Stage > LoadingController.BootStage.LoadingWaiters)
            {
                released = game.World.Time.FrameCount;
            }
        }
        Assert.True(left > 0, "the loading state was never left");
        Assert.Equal(left, released);
    }

    [Fact]
    public void A_level_whose_asset_cannot_load_still_leads_from_loading_to_the_menu()
    {
        using var log = Log.Capture();
        using var game = InProcessGame.Start(_dir, null, null, null, container =>
        {
            var catalogue = container.Resolve<GameCoreConfig>().LevelsConfigAddressable!;
            // Only the first level's id is broken, which is the one a fresh player starts with.
            catalogue.Levels[0] = "level-gone";
        });

        Assert.True(game.Run.IsBooted);
        Assert.IsType<MenuState>(game.Run.Proxy.CurrentState);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("could not be loaded; going on to the menu", StringComparison.Ordinal));
        // A fresh player still leaves loading as level 1.
        Assert.Equal(1, game.Run.Services.User.Data.CurrentLevelNumber);
    }

    [Fact]
    public void A_run_torn_down_leaves_no_filler_of_its_game_in_the_process_wide_hub()
    {
        // Recognises the module's fillers by the object their delegate is bound to, so fillers
        // added by others do not count.
        static bool GameCoreFills() => KorvelAdsAnalytics.Instance.ParametersFiller.Any(f => f.Target is Korvel.GameCore.Main.GameCoreModule);
        var inside = false;
        Assert.Equal(0, Program.Run(["--headless", "--frames", "5", "--data-dir", Path.Combine(_dir, "data")], _ => inside = GameCoreFills()));
        // Without this check the last assertion would also pass if the module had never registered
        // a filler.
        Assert.True(inside, "the game-core module added no filler");
        Assert.False(GameCoreFills());
    }
}
