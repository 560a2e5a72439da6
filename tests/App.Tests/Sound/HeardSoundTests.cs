using System.Diagnostics;
using System.Globalization;
using StickyBlob.Engine.Preferences;
using Xunit.Abstractions;

namespace StickyBlob.App.Tests.Sound;

/// <summary>
/// The game's sound as a player hears it: the game plays in a window into a null sink of a real sound server, whose
/// monitor is recorded, and the samples are held against the sound requests the game logged.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class HeardSoundTests(ITestOutputHelper output) : IDisposable
{
    private const string UserKey = "Modules.Core.Modules.Scripts.Model.User.User";
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "heard-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [SoundFact]
    public void Every_sound_the_cooldowns_let_through_is_heard_at_its_request_as_its_own_kind()
    {
        // Level 1 held too long: pops at every stick, then "DisablePop" when the stick timer runs out (near frame 400).
        // Level 3 held into the saw: pops, then "Slice" (near frame 240).
        var cases = new (string Replay, int Level, int Frames, string[] Kinds)[]
        {
            ("l1-timer.jsonl", 1, 450, ["Pop", "DisablePop"]),
            ("l3-slice.jsonl", 3, 330, ["Pop", "Slice"]),
        };
        var problems = new List<string>();
        foreach (var (replay, level, frames, kinds) in cases)
        {
            var (requests, recording) = PlayAndRecord(replay, ["--level", Number(level), "--frames", Number(frames), "--replay", Replay(replay)]);
            var found = new List<string>();
            var expected = HeardSounds.Expect(requests, found);
            foreach (var kind in kinds)
            {
                Assert.True(expected.Any(e => e.Request.Name == kind), $"{replay}: the game asked for no \"{kind}\"");
            }
            HeardSounds.Check(recording, expected, found, output.WriteLine);
            problems.AddRange(found.Select(p => $"{replay}: {p}"));
            if (found.Count > 0)
            {
                problems.Add($"{replay}: recording kept in {Keep(recording, replay)} (mono 16-bit {SoundServer.SampleRate} Hz)");
            }
        }
        Assert.True(problems.Count == 0, string.Join('\n', problems));
    }

    [SoundFact]
    public void While_the_sound_is_switched_off_nothing_is_heard()
    {
        var data = Path.Combine(_dir, "muted-data");
        SwitchSoundOff(data);
        var (requests, recording) = PlayAndRecord("muted", ["--level", "1", "--frames", "450", "--replay", Replay("l1-timer.jsonl")], data);
        // The game went on asking for its sounds (the switch turns them away or the listener silences them); the
        // player hears none of them.
        var asked = requests.Count(r => r.Accepted || r.Outcome == "disabled");
        Assert.True(asked >= 3, $"the game asked for only {asked} sounds");
        var peak = recording.PeakBetween(recording.FirstSampleClock, recording.ClockAt(recording.Samples.Length));
        Assert.True(peak < Recording.SilenceLevel, $"with the sound off the output still peaked at {peak:0.000}");
    }

    [SoundFact(needsDesktop: true)]
    public void Losing_focus_in_a_live_run_silences_the_sound_until_the_focus_is_back()
    {
        Directory.CreateDirectory(_dir);
        var log = Path.Combine(_dir, "live.sounds.jsonl");
        using var desktop = Desktop.Start();
        using var sink = SoundServer.CreateSink();
        using var recorder = sink.Record();
        recorder.WaitUntilRecording();
        var said = new GameOutput();
        using var game = StartGame(["--level", "1", "--frames", "5000", "--sound-log", log, "--data-dir", Path.Combine(_dir, "live-data")], sink, said);
        var away = new List<(double Lost, double Paused, double Back, double Playing)>();
        try
        {
            var window = desktop.FindWindow("StickyBlob");
            desktop.Focus(window);
            // Held down, the blob swings from hold to hold and pops at each.
            desktop.Mouse(window, 540, 1400, down: true);
            Assert.True(WaitForRequests(log, 2, game), "the game played no sounds");
            for (var i = 0; i < 3; i++)
            {
                // Right as a sound starts, the player switches to another window, and back after a while.
                var before = SoundRequestLine.Read(log).Count(r => r.Accepted);
                if (!WaitForRequests(log, before + 1, game, pollMs: 1))
                {
                    // The blob hangs still (its stick timer ended the run): no sound left to cut.
                    break;
                }
                var leaving = Clock.Now;
                desktop.Focus(desktop.Other);
                var lost = Clock.Now;
                // The game sees the focus change at its next frame, which a loaded machine can make late: it says when.
                var paused = said.WaitFor(PausedLine, leaving, game);
                Assert.True(paused is not null, "the game did not pause when its window lost the focus");
                Thread.Sleep(1200);
                var returning = Clock.Now;
                desktop.Focus(window);
                var back = Clock.Now;
                var playing = said.WaitFor(ResumedLine, returning, game);
                Assert.True(playing is not null, "the game did not resume when its window had the focus back");
                away.Add((lost, paused.Value, back, playing.Value));
                Thread.Sleep(400);
            }
            desktop.Mouse(window, 540, 1400, down: false);
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill(entireProcessTree: true);
            }
        }
        var recording = recorder.Stop();
        var requests = SoundRequestLine.Read(log);
        var resumed = 0;
        foreach (var (lost, paused, back, playing) in away)
        {
            var cut = requests.Last(r => r.Accepted && r.Clock < lost);
            output.WriteLine($"focus lost {(lost - cut.Clock) * 1000:0} ms after \"{cut.Name}\" was asked for, the game paused {(paused - lost) * 1000:0} ms later; back after {back - lost:0.00} s, resumed {(playing - back) * 1000:0} ms later");
            // Game time stops: nothing is asked for while the game is paused in the background, and nothing is heard.
            var awayUntil = Math.Min(back, playing);
            Assert.DoesNotContain(requests, r => r.Clock > paused && r.Clock < awayUntil);
            var peak = recording.PeakBetween(paused + 0.2, awayUntil);
            Assert.True(peak < Recording.SilenceLevel, $"with the window in the background the output peaked at {peak:0.000}");
            // The sound that was playing is paused, not played out: its rest goes on when the focus is back (unless the
            // pause came after its end on a slow frame).
            if (recording.PeakBetween(playing, playing + 0.15) >= Recording.SilenceLevel && !requests.Any(r => r.Clock > playing - 0.05 && r.Clock < playing + 0.15))
            {
                resumed++;
            }
        }
        Assert.NotEmpty(away);
        Assert.True(resumed > 0, "no sound cut by the focus loss went on when the focus came back: sound played on in the background");
    }

    /// <summary>
    /// Switches the sound off as a player would. Today that is the stored sound setting of the user record (read when a
    /// level builds the blob); a sound switch on screen writes the same setting.
    /// </summary>
    private static void SwitchSoundOff(string data)
    {
        var first = AppProcess.Run(["--headless", "--frames", "1", "--data-dir", data]);
        Assert.True(first.ExitCode == 0, first.Error);
        var store = PreferencesStore.Open(data);
        var user = store.GetString(UserKey);
        Assert.Contains("\"SoundEnabled\": true", user, StringComparison.Ordinal);
        store.SetString(UserKey, user.Replace("\"SoundEnabled\": true", "\"SoundEnabled\": false", StringComparison.Ordinal));
        store.Save();
    }

    private (List<SoundRequestLine> Requests, Recording Recording) PlayAndRecord(string name, IEnumerable<string> args, string? data = null)
    {
        Directory.CreateDirectory(_dir);
        var log = Path.Combine(_dir, Path.GetFileNameWithoutExtension(name) + ".sounds.jsonl");
        using var sink = SoundServer.CreateSink();
        using var recorder = sink.Record();
        recorder.WaitUntilRecording();
        var all = args.Concat(["--sound-log", log, "--data-dir", data ?? Path.Combine(_dir, Path.GetFileNameWithoutExtension(name) + "-data")]);
        var result = AppProcess.Run(all, env =>
        {
            SoundServer.Configure(env);
            env["PULSE_SINK"] = sink.Name;
        });
        Assert.True(result.ExitCode == 0, $"{name}: exit {result.ExitCode}: {result.Error}");
        Assert.DoesNotContain("sound is off", result.Output + result.Error, StringComparison.Ordinal);
        var recording = recorder.Stop();
        output.WriteLine($"{name}: recorded {recording.Duration:0.0} s");
        return (SoundRequestLine.Read(log), recording);
    }

    private const string PausedLine = "Window inactive: game paused";
    private const string ResumedLine = "Window active again: game resumed";

    /// <summary>The lines a running game writes to its standard output, each with the clock it was read at.</summary>
    private sealed class GameOutput
    {
        private readonly List<(double Clock, string Line)> _lines = new();

        public void Add(string? line)
        {
            if (line is null)
            {
                return;
            }
            lock (_lines)
            {
                _lines.Add((Clock.Now, line));
                Monitor.PulseAll(_lines);
            }
        }

        /// <summary>The clock at which a line containing <paramref name="text"/> came after <paramref name="since"/>; null when none came in 15 s.</summary>
        public double? WaitFor(string text, double since, Process game)
        {
            var until = Clock.Now + 15;
            lock (_lines)
            {
                while (true)
                {
                    foreach (var (clock, line) in _lines)
                    {
                        if (clock >= since && line.Contains(text, StringComparison.Ordinal))
                        {
                            return clock;
                        }
                    }
                    var left = until - Clock.Now;
                    if (left <= 0 || game.HasExited)
                    {
                        return null;
                    }
                    Monitor.Wait(_lines, TimeSpan.FromSeconds(Math.Min(left, 0.5)));
                }
            }
        }
    }

    private static Process StartGame(IEnumerable<string> args, SoundServer.Sink sink, GameOutput said)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "StickyBlob.dll"));
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        SoundServer.Configure(info.Environment);
        info.Environment["PULSE_SINK"] = sink.Name;
        var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) => said.Add(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        _ = process.StandardError.ReadToEndAsync();
        return process;
    }

    /// <summary>Waits (at most 15 s) until the game has played <paramref name="count"/> sounds; false when it did not.</summary>
    private static bool WaitForRequests(string log, int count, Process game, int pollMs = 20)
    {
        var until = Clock.Now + 15;
        while (Clock.Now < until && !game.HasExited)
        {
            try
            {
                if (SoundRequestLine.Read(log).Count(r => r.Accepted) >= count)
                {
                    return true;
                }
            }
            catch (Exception e) when (e is IOException or Newtonsoft.Json.JsonException)
            {
                // A line being written: read again.
            }
            Thread.Sleep(pollMs);
        }
        return false;
    }

    /// <summary>Keeps a recording that failed, for a look with sox; returns where.</summary>
    private static string Keep(Recording recording, string name)
    {
        var dir = Path.Combine(Path.GetTempPath(), "stickyblob-heard-failures");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, $"{Path.GetFileNameWithoutExtension(name)}-{Guid.NewGuid():N}.raw");
        using var file = File.Create(path);
        foreach (var sample in recording.Samples)
        {
            var v = (short)Math.Clamp(sample * 32768f, short.MinValue, short.MaxValue);
            file.WriteByte((byte)v);
            file.WriteByte((byte)(v >> 8));
        }
        return path;
    }

    private static string Replay(string name) => Path.Combine(AppContext.BaseDirectory, "Replays", name);

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
