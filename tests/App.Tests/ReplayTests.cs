using Newtonsoft.Json.Linq;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.SoftBody;

namespace StickyBlob.App.Tests;

/// <summary>
/// Recorded finger input played through the whole program, headless: each recording wins or loses its level in one
/// known way, and the analytics events say so. Recordings are JSON lines of finger events in reference-canvas
/// pixels, counted from the frame the first run starts.
/// </summary>
public sealed class ReplayTests : IDisposable
{
    private const string Fell = "the blob fell in";
    private const string Failed = "the run ended (failed)";
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "replay-" + Guid.NewGuid().ToString("N"));

    public ReplayTests() => SharedState.Reset();

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    private static string Replay(string name) => Path.Combine(AppContext.BaseDirectory, "Replays", name);

    private (List<string> Events, CapturingLogSink Log) Play(string replay, int level, int frames, string run = "run", Action<GameRun>? atEnd = null)
    {
        var events = Path.Combine(_dir, run + ".jsonl");
        var log = StickyBlob.Engine.Logging.Log.Capture();
        var code = Program.Run(["--headless", "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--replay", Replay(replay), "--events", events, "--data-dir", Path.Combine(_dir, run + "-data")], atEnd);
        Assert.Equal(0, code);
        var names = File.ReadAllLines(events).Select(l => (string)JObject.Parse(l)["name"]!).ToList();
        return (names, log);
    }

    [Theory]
    [InlineData("l1-complete.jsonl", 1, 1300)]
    [InlineData("l2-complete.jsonl", 2, 2000)]
    [InlineData("l3-complete.jsonl", 3, 1100)] // hangs while the saw crosses, then goes
    [InlineData("l4-complete.jsonl", 4, 1250)] // lets the pusher shove past, then waits for the pendulum's swing
    [InlineData("l5-complete.jsonl", 5, 1300)] // waits for the tilting platform, then for the rotor to turn away
    [InlineData("l6-complete.jsonl", 6, 1900)] // guillotine, ferry, saw, pendulum and rotor, each in its gap
    // Levels 7 to 30 combine those obstacles; their recordings were found by the bench's level-search.
    [InlineData("l7-complete.jsonl", 7, 1252)]
    [InlineData("l8-complete.jsonl", 8, 1095)]
    [InlineData("l9-complete.jsonl", 9, 1269)]
    [InlineData("l10-complete.jsonl", 10, 1186)]
    [InlineData("l11-complete.jsonl", 11, 1500)]
    [InlineData("l12-complete.jsonl", 12, 1269)]
    [InlineData("l13-complete.jsonl", 13, 1186)]
    [InlineData("l14-complete.jsonl", 14, 1588)]
    [InlineData("l15-complete.jsonl", 15, 1637)]
    [InlineData("l16-complete.jsonl", 16, 2305)]
    [InlineData("l17-complete.jsonl", 17, 1350)]
    [InlineData("l18-complete.jsonl", 18, 1834)]
    [InlineData("l19-complete.jsonl", 19, 1948)]
    [InlineData("l20-complete.jsonl", 20, 1918)]
    [InlineData("l21-complete.jsonl", 21, 2108)]
    [InlineData("l22-complete.jsonl", 22, 1994)]
    [InlineData("l23-complete.jsonl", 23, 2178)]
    [InlineData("l24-complete.jsonl", 24, 2148)]
    [InlineData("l25-complete.jsonl", 25, 1833)]
    [InlineData("l26-complete.jsonl", 26, 1942)]
    [InlineData("l27-complete.jsonl", 27, 2358)]
    [InlineData("l28-complete.jsonl", 28, 2107)]
    [InlineData("l29-complete.jsonl", 29, 2559)]
    [InlineData("l30-complete.jsonl", 30, 2539)]
    [InlineData("l31-complete.jsonl", 31, 2193)] // two sub-levels, one after the other
    [InlineData("l32-complete.jsonl", 32, 2232)] // three short sub-levels: goo, a slow pusher, a slow pendulum
    public void A_recording_that_reaches_the_finish_completes_its_level(string replay, int level, int frames)
    {
        var subLevels = 0;
        var (events, log) = Play(replay, level, frames, atEnd: game => subLevels = game.Config.LevelsConfig!.GetLevelConfig(level - 1)!.SubLevels!.Count);
        using (log)
        {
            Assert.Equal(["game_start_level", "game_complete_level"], events.Where(e => e.EndsWith("_level", StringComparison.Ordinal)));
            Assert.Contains(events, e => e == "game_complete_load");
            // A level of several sub-levels is complete only once each of them was.
            Assert.Equal(subLevels, log.Entries.Count(e => e.Message.Contains(": the run ended (complete)", StringComparison.Ordinal)));
        }
    }

    [Theory]
    [InlineData("l1-timer.jsonl", 1, 900, false)] // held too long: the stick timer runs out
    [InlineData("l2-fall.jsonl", 2, 900, true)] // climbs over the ceiling's edge into the goo
    [InlineData("l3-slice.jsonl", 3, 900, false)] // held straight on into the saw crossing the path
    [InlineData("l4-push.jsonl", 4, 900, false)] // held straight on into the pusher shoving in from the side
    public void A_recording_that_loses_fails_its_level_once_and_for_the_expected_cause(string replay, int level, int frames, bool byFall)
    {
        var (events, log) = Play(replay, level, frames);
        using (log)
        {
            Assert.Equal(["game_start_level", "game_fail_level"], events.Where(e => e.EndsWith("_level", StringComparison.Ordinal)));
            var lines = log.Entries.Select(e => e.Message).ToList();
            var failed = lines.FindIndex(m => m.Contains(Failed, StringComparison.Ordinal));
            var fell = lines.FindIndex(m => m.Contains(Fell, StringComparison.Ordinal));
            Assert.True(failed >= 0, "the run did not end");
            if (byFall)
            {
                Assert.InRange(fell, 0, failed);
            }
            else
            {
                // Falling into the volume afterwards is no second cause.
                Assert.True(fell < 0 || fell > failed, $"the blob fell before another cause ended the run ({fell} vs {failed})");
            }
        }
    }

    [Fact]
    public void The_blob_left_on_a_finished_sub_level_does_not_finish_the_next_one()
    {
        // Level 32's first finish lies where its second one does, so the first blob ends up on the second finish as
        // the second sub-level starts; one short swing there sticks the new blob to the ceiling, which must not count
        // as reaching that finish.
        string? playing = null;
        var (events, log) = Play("l32-first-then-idle.jsonl", 32, 1400, atEnd: game => playing = game.CurrentLevel?.Name);
        using (log)
        {
            // Still on the second sub-level: the third was never reached.
            Assert.Equal("Level32b", playing);
            var ended = log.Entries.Select(e => e.Message).Where(m => m.Contains(": the run ended (", StringComparison.Ordinal)).ToList();
            Assert.Contains(ended, m => m.Contains("Level 'Level32': the run ended (complete)", StringComparison.Ordinal));
            Assert.DoesNotContain(ended, m => m.Contains("Level 'Level32b': the run ended (complete)", StringComparison.Ordinal));
            Assert.DoesNotContain("game_complete_level", events);
        }
    }

    [Fact]
    public void The_in_game_bar_starts_afresh_and_fills_on_every_sub_level()
    {
        // Level 31's recording wins both sub-levels: on each, the bar starts empty with its finish mark shown, moves
        // with the sticks towards that sub-level's finish (well along before the finish is reached).
        var seen = new Dictionary<string, (float Start, bool MarkAtStart, float Max)>();
        using var game = InProcessGame.Start(_dir, null, 31, Replay("l31-complete.jsonl"), null);
        var ui = game.Run.Container.Resolve<Korvel.Core.UI.UIManager>();
        for (var frame = 0; frame < 2300 && !game.Events().Contains("game_complete_level"); frame++)
        {
            game.Frame();
            var panel = ui.TryGetPanel<StickyBlob.Game.Gameplay.Screens.GamePanel>(StickyBlob.Game.Gameplay.Screens.UIPanels.GamePanel);
            if (panel is null || panel.State != Korvel.Core.UI.PanelState.Show || game.Run.CurrentLevel is not { } level)
            {
                continue;
            }
            seen[level.Name] = seen.TryGetValue(level.Name, out var s)
                ? (s.Start, s.MarkAtStart, panel.IsFinishSliderShown ? Math.Max(s.Max, panel.SliderValue) : s.Max)
                : (panel.SliderValue, panel.IsFinishSliderShown, panel.SliderValue);
        }
        Assert.Contains("game_complete_level", game.Events());
        foreach (var name in new[] { "Level31", "Level31b" })
        {
            Assert.True(seen.TryGetValue(name, out var bar), $"the in-game panel never showed on {name}");
            Assert.Equal(0f, bar.Start);
            Assert.True(bar.MarkAtStart, $"the finish mark was hidden at the start of {name}");
            Assert.True(bar.Max > 0.5f, $"the bar reached only {bar.Max} on {name}");
        }
    }

    [Fact]
    public void A_win_and_then_a_loss_each_lead_back_to_the_menu_whose_start_button_plays_the_next_level()
    {
        // Level 1 is won by holding (its run ends near frame 650, the result screen is up near 800); its continue
        // button is tapped at 880 and, once the coins have flown in, its next button at 1100; the menu's start at
        // 1180 plays level 2, where a short swing falls; the lose panel is declined at 1800, the result's no-thanks
        // collects at 1880, its next button at 2100 leads back to the menu.
        Type? endState = null;
        var data = Path.Combine(_dir, "run-data");
        var (events, log) = Play("l1-complete-l2-timer.jsonl", 1, 2200, atEnd: game => endState = game.Proxy.CurrentState?.GetType());
        using (log)
        {
            Assert.Equal(
                ["game_start_level", "game_complete_level", "game_start_level", "game_fail_level", "offer_show_popup", "offer_skip_popup", "offer_skip_popup"],
                events.Where(e => e.EndsWith("_level", StringComparison.Ordinal) || e.EndsWith("_popup", StringComparison.Ordinal)));
            var lines = log.Entries.Select(e => e.Message).ToList();
            var won = lines.FindIndex(m => m.Contains("Level 'Level1': the run ended (complete)", StringComparison.Ordinal));
            var lost = lines.FindIndex(m => m.Contains("Level 'Level2': the run ended (failed)", StringComparison.Ordinal));
            Assert.InRange(won, 0, lost);
            Assert.Equal(typeof(Korvel.GameCore.States.MenuState), endState);
            Assert.Equal((60d, 1), SavedProgress.Read(data));
        }
    }

    [Fact]
    public void The_same_replay_ends_with_bit_identical_blob_positions()
    {
        string Positions(string run)
        {
            string? positions = null;
            using var log = Play("l2-complete.jsonl", 2, 500, run, game =>
            {
                var mesh = game.Player.PlayerMesh;
                positions = mesh is null ? null : string.Join(";", mesh.Rigidbodies.Select(b => $"{BitConverter.SingleToInt32Bits(b.Position.X)},{BitConverter.SingleToInt32Bits(b.Position.Y)},{BitConverter.SingleToInt32Bits(b.Position.Z)}"));
            }).Log;
            Assert.NotNull(positions);
            return positions;
        }

        var first = Positions("first");
        var second = Positions("second");
        Assert.Equal(first, second);
    }

    [Fact]
    public void The_jelly_passes_finished_on_a_helper_thread_or_at_their_first_reader_play_the_level_alike()
    {
        // The skin's passes of each step are handed to a helper thread; a helper without a thread runs them only when
        // something first reads or changes the skin, so any game code that read it without waiting would see the
        // skin a step behind and the run would part from the one stepped in one go.
        List<string> Play(Func<SoftBodySystem, HelperThread?> helperFor, out HelperThread? helper)
        {
            using var game = InProcessGame.Start(_dir, null, 30, Replay("l30-complete.jsonl"), null);
            var system = game.World.Services.Get<SoftBodySystem>()!;
            helper = helperFor(system);
            system.Helper = helper;
            var centres = new List<string>();
            for (var frame = 0; frame < 2600 && !game.Events().Contains("game_complete_level"); frame++)
            {
                game.Frame();
                var c = game.Run.Player.Center;
                centres.Add($"{frame}: {BitConverter.SingleToInt32Bits(c.X):x8} {BitConverter.SingleToInt32Bits(c.Y):x8} {BitConverter.SingleToInt32Bits(c.Z):x8}");
            }
            Assert.Contains("game_complete_level", game.Events());
            return centres;
        }

        var inOneGo = Play(system =>
        {
            system.UseHelperThread = false;
            return null;
        }, out _);
        var late = Play(_ => new HelperThread("late", withThread: false), out var lateHelper);
        var threaded = Play(_ => new HelperThread("helper"), out var helper);

        Assert.True(lateHelper!.RunByCaller > 1000, $"only {lateHelper.RunByCaller} steps were handed over");
        Assert.True(helper!.RunByHelper > 0, "the helper thread finished no step");
        Assert.Equal(inOneGo, late);
        Assert.Equal(inOneGo, threaded);
    }

    [Fact]
    public void Without_a_level_the_game_waits_at_the_menu_until_its_start_button_is_pressed()
    {
        Directory.CreateDirectory(_dir);
        var tap = Path.Combine(_dir, "tap.jsonl");
        // The start button sits at the bottom of the menu window (reference canvas 1080 x 1920).
        File.WriteAllText(tap, "{\"frame\":400,\"finger\":0,\"phase\":\"down\",\"x\":540,\"y\":1250}\n{\"frame\":402,\"finger\":0,\"phase\":\"up\",\"x\":540,\"y\":1250}\n");
        var idle = Path.Combine(_dir, "idle.jsonl");
        Assert.Equal(0, Program.Main(["--headless", "--frames", "460", "--events", idle, "--data-dir", Path.Combine(_dir, "idle-data")]));
        Assert.DoesNotContain(File.ReadAllLines(idle), l => l.Contains("game_start_level", StringComparison.Ordinal));

        var events = Path.Combine(_dir, "tap-events.jsonl");
        Assert.Equal(0, Program.Main(["--headless", "--frames", "460", "--replay", tap, "--events", events, "--data-dir", Path.Combine(_dir, "tap-data")]));
        Assert.Contains(File.ReadAllLines(events), l => l.Contains("game_start_level", StringComparison.Ordinal));
    }
}
