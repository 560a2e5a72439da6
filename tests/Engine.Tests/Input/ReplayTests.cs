/*
 * Checks recording touch input to a JSON-lines file and playing it back. Build makes a world with
 * one button, installs a TouchService on the given source and collects finger events and clicks in
 * one log, so a scripted run and its replay can be compared line by line. The other tests feed
 * ReplayTouchSource held frames, malformed or very long lines, and paths that are not files,
 * checking what still plays and what is logged. Files live in a folder that exists for one test
 * only.
 */
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Input;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Tests.UI;
using StickyBlob.Engine.UI;
using static StickyBlob.Engine.Tests.Input.TouchServiceTests;

namespace StickyBlob.Engine.Tests.Input;

public sealed class ReplayTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance per test, so each has its own folder, created in the
    /// constructor and deleted in Dispose.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stickyblob-replay-" + Guid.NewGuid().ToString("N"));

    public ReplayTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A world with a button at the top-left, counting its clicks into the log.</summary>
    private static (World World, TouchService Touch, List<string> Log) Build(ITouchSource source)
    {
        var f = new UiFixture();
        var button = f.AddButton(f.AddCanvas(), "b", 0, 0, 100, 100);
        var touch = TouchService.Install(f.World, source);
        var log = Watch(f.World, touch);
        // Clicks go into the same list as finger events, so a comparison of two logs also covers
        // their order relative to each other.
        button.OnClick.AddListener(() => log.Add($"{f.World.Time.FrameCount} click"));
        return (f.World, touch, log);
    }

    [Fact]
    public void A_recorded_run_replays_headless_with_the_same_finger_events_frame_by_frame()
    {
        // The folder "sub" is not created by the test, so opening the recorder has to create it.
        var path = Path.Combine(_dir, "sub", "run.jsonl");
        // Uneven fractions test that coordinates survive being written and read as text, and the
        // two fingers overlap in time. The last tap, at 50,50 and released at 55,45, stays inside
        // the 100 by 100 button and gives the click in frame 9.
        var script = new ScriptSource()
            .At(2, 0, TouchPhase.Down, 500.123f, 900.5f)
            .At(3, 0, TouchPhase.Move, 512.3333f, 880.1f)
            .At(3, 1, TouchPhase.Down, 10.7f, 1500.25f)
            .At(5, 1, TouchPhase.Move, 30.1f, 1400.9f)
            .At(6, 0, TouchPhase.Up, 540.0001f, 850.2f)
            .At(7, 1, TouchPhase.Up, 31, 1401)
            .At(8, 0, TouchPhase.Down, 50, 50)
            .At(9, 0, TouchPhase.Up, 55, 45);
        var (world, touch, recorded) = Build(script);
        touch.Recorder = InputRecorder.Open(path);
        for (var i = 0; i < 10; i++)
        {
            world.Frame(1 / 60.0);
        }
        touch.Dispose();

        var replay = ReplayTouchSource.FromFile(path);
        Assert.Equal(8, replay.Count);
        // A second, fresh world starts again at the same frame count, which lets the logs be
        // compared with their frame numbers included.
        var (world2, _, replayed) = Build(replay);
        for (var i = 0; i < 10; i++)
        {
            world2.Frame(1 / 60.0);
        }

        Assert.Contains("9 click", recorded);
        Assert.Equal(recorded, replayed);
        Assert.True(replay.IsFinished);
        Assert.StartsWith("{\"frame\":2,\"finger\":0,\"phase\":\"down\",\"x\":500.123,\"y\":900.5}", File.ReadAllText(path));
    }

    [Fact]
    public void Held_start_up_frames_neither_play_nor_record_and_the_replay_counts_from_where_counting_starts()
    {
        var replay = ReplayTouchSource.FromLines(new[]
        {
            "{\"frame\":2,\"finger\":0,\"phase\":\"down\",\"x\":300,\"y\":400}",
            "{\"frame\":3,\"finger\":0,\"phase\":\"up\",\"x\":300,\"y\":400}",
        });
        var (world, touch, events) = Build(replay);
        using var recorded = new StringWriter();
        touch.Recorder = new InputRecorder(recorded);
        // While held, the service passes no events on, even though the replay has some for frames
        // 2 and 3 and seven frames go by.
        touch.IsHolding = true;
        // Start-up frames of any number (loading took however long it took) pass first.
        for (var i = 0; i < 7; i++)
        {
            world.Frame(0);
        }
        Assert.Empty(events);

        // Counting starts at world frame 7, so replay frame 2 plays in world frame 9 and frame 3
        // in frame 10. The recorder counts the same way and writes 2 rather than 9.
        touch.StartCounting(world.Time.FrameCount);
        for (var i = 0; i < 3; i++)
        {
            world.Frame(1 / 60.0);
        }
        Assert.Equal(new[] { "9 down 0 300,400 d0,0", "9 update 0 300,400 d0,0", "10 up 0 300,400 d0,0" }, events);
        touch.Recorder.EndFrame();
        Assert.StartsWith("{\"frame\":2,", recorded.ToString());
    }

    [Fact]
    public void Bad_replay_lines_are_logged_with_their_number_and_skipped_and_a_missing_file_plays_nothing()
    {
        var path = Path.Combine(_dir, "bad.jsonl");
        File.WriteAllLines(path, new[]
        {
            "{\"frame\":1,\"finger\":0,\"phase\":\"down\",\"x\":300,\"y\":400}",
            "{\"frame\":1,\"finger\":0,\"phase\":\"down\"",
            "",
            "{\"frame\":2,\"finger\":0,\"phase\":\"hover\",\"x\":10,\"y\":20}",
            "{\"frame\":-3,\"finger\":0,\"phase\":\"move\",\"x\":10,\"y\":20}",
            "{\"frame\":2,\"finger\":0,\"phase\":\"move\",\"x\":\"ten\",\"y\":20}",
            "[1,2]",
            "{\"frame\":2.5,\"finger\":0,\"phase\":\"move\",\"x\":1,\"y\":2}",
            "{\"frame\":3,\"finger\":0,\"phase\":\"up\",\"x\":305,\"y\":405}",
        });
        using var log = Log.Capture();

        var replay = ReplayTouchSource.FromFile(path);

        Assert.Equal(2, replay.Count);
        foreach (var n in new[] { 2, 4, 5, 6, 7, 8 })
        {
            Assert.True(log.Contains($"bad.jsonl line {n}:", LogLevel.Warning), $"line {n} not reported");
        }
        // A blank line is skipped without a warning, but it still counts, so later numbers match
        // the file.
        Assert.False(log.Contains("line 3:"));
        Assert.False(log.Contains("line 9:"));
        var (world, _, events) = Build(replay);
        for (var i = 0; i < 3; i++)
        {
            world.Frame(1 / 60.0);
        }
        // Frame 2 holds the finger still because its bad move lines were dropped; the release then
        // moves from 300,400 to 305,405, a delta of 5,5.
        Assert.Equal(new[] { "1 down 0 300,400 d0,0", "1 update 0 300,400 d0,0", "2 update 0 300,400 d0,0", "3 up 0 305,405 d5,5" }, events);

        // A missing file yields an empty source and a logged error, not an exception.
        var missing = ReplayTouchSource.FromFile(Path.Combine(_dir, "nope.jsonl"));
        Assert.Equal(0, missing.Count);
        Assert.True(log.Contains("nope.jsonl' not found", LogLevel.Error));
    }

    [Fact]
    public void An_over_long_line_is_skipped_with_its_number_without_being_held_in_memory()
    {
        var path = Path.Combine(_dir, "long.jsonl");
        using (var writer = new StreamWriter(path))
        {
            writer.WriteLine("{\"frame\":1,\"finger\":0,\"phase\":\"down\",\"x\":300,\"y\":400}");
            // A line of 16 MB: taken whole it would cost at least twice that in memory.
            writer.Write("{\"frame\":2,\"finger\":0,\"phase\":\"move\",\"x\":1,\"y\":2,\"pad\":\"");
            writer.Write(new string('x', 16 * 1024 * 1024));
            writer.WriteLine("\"}");
            writer.WriteLine("{\"frame\":3,\"finger\":0,\"phase\":\"up\",\"x\":305,\"y\":405}");
            // Just under the limit, the last line without a line end: still read.
            writer.Write("{\"frame\":4,\"finger\":0,\"phase\":\"down\",\"x\":1,\"y\":2,\"pad\":\"" + new string('y', ReplayTouchSource.MaxLineLength - 80) + "\"}");
        }
        using var log = Log.Capture();

        // The counter covers this thread only, so it measures the read as long as FromFile does
        // its work on the calling thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var replay = ReplayTouchSource.FromFile(path);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(3, replay.Count);
        Assert.True(log.Contains("long.jsonl line 2: longer than 64 KiB; skipped", LogLevel.Warning));
        Assert.False(log.Contains("line 4:"));
        Assert.True(allocated < 4 * 1024 * 1024, $"reading the file allocated {allocated} bytes");
    }

    [Fact]
    public void A_folder_given_as_a_replay_is_reported_as_a_folder()
    {
        using var log = Log.Capture();
        Assert.Equal(0, ReplayTouchSource.FromFile(_dir).Count);
        Assert.True(log.Contains($"'{_dir}' is a folder, not a file", LogLevel.Error));
    }
}
