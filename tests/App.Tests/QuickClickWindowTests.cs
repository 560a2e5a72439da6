/*
 * Starts the built game as a separate process and clicks its start button with xdotool, so the
 * press goes through the real window system. The test finds the window by process id, waits for
 * the event that ends loading, turns a point of the 1080 x 1920 layout into screen coordinates and
 * clicks there. The game ends by itself after its 420 frames; only then are its event file and its
 * recording read. All files live in one directory that Dispose removes.
 */
using System.Diagnostics;
using System.Globalization;
using Newtonsoft.Json.Linq;

namespace StickyBlob.App.Tests;

/// <summary>A press and release inside one frame (a fast click, a touchpad tap) reaches the UI and the recorder as a down and an up.</summary>
[Collection(WindowCollection.Name)]
public sealed class QuickClickWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "tap-" + Guid.NewGuid().ToString("N"))).FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    public sealed class XdotoolFactAttribute : FactAttribute
    {
        public XdotoolFactAttribute()
        {
            // The display is checked first, so a machine lacking both reports the missing display
            // as the reason.
            if (!StickyBlob.Engine.Raylib.DisplayCheck.HasDisplay())
            {
                Skip = DisplayFactAttribute.SkipReason;
            }
            else if (!File.Exists("/usr/bin/xdotool"))
            {
                Skip = "xdotool is not installed (apt-get install xdotool)";
            }
        }
    }

    private static string Xdotool(params string[] args)
    {
        var info = new ProcessStartInfo("/usr/bin/xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        using var p = Process.Start(info)!;
        // Output is read to its end before waiting for the exit, because a child that fills its
        // pipe blocks until someone reads it.
        var output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    /// <summary>Waits until the running game has written event <paramref name="name"/>; false when it ended or time ran out first.</summary>
    private static bool WaitForEvent(string events, string name, Process game, TimeSpan limit)
    {
        var until = Stopwatch.StartNew();
        while (until.Elapsed < limit && !game.HasExited)
        {
            try
            {
                // A plain text match, so it relies on the JSON being written without spaces around
                // the colon.
                if (File.Exists(events) && File.ReadAllLines(events).Any(l => l.Contains($"\"name\":\"{name}\"", StringComparison.Ordinal)))
                {
                    return true;
                }
            }
            catch (IOException)
            {
                // The game is writing the file: read it again.
            }
            Thread.Sleep(50);
        }
        return false;
    }

    [XdotoolFact]
    public void A_tap_on_start_in_one_instant_starts_the_level_and_is_recorded_as_down_then_up()
    {
        var events = Path.Combine(_dir, "events.jsonl");
        var record = Path.Combine(_dir, "tap.jsonl");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var info = new ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "StickyBlob.dll"), "--frames", "420", "--data-dir", Path.Combine(_dir, "data"), "--events", events, "--record", record })
        {
            info.ArgumentList.Add(a);
        }
        using var game = Process.Start(info)!;
        // Both streams are drained in the background while the test works, so the game cannot
        // stall on a full pipe; the text goes into the failure message at the end.
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        try
        {
            var window = "";
            // Up to 600 tries with a pause of 100 ms give the window at least a minute to appear,
            // and the loop stops early if the game exits.
            for (var i = 0; i < 600 && window.Length == 0 && !game.HasExited; i++)
            {
                Thread.Sleep(100);
                // The search may print several ids, one per line; the first is taken, and an empty
                // answer keeps the loop going.
                window = Xdotool("search", "--pid", game.Id.ToString(CultureInfo.InvariantCulture), "--name", "^StickyBlob").Split('\n')[0].Trim();
            }
            Assert.False(window.Length == 0, "no game window appeared");
            // The menu comes once boot has loaded it (seconds after the window opens on a loaded machine); then its
            // panel slides in for 0.3 s.
            Assert.True(WaitForEvent(events, "game_complete_load", game, TimeSpan.FromSeconds(60)), "the game never finished loading its menu");
            Thread.Sleep(1500);
            // The shell form prints KEY=value lines; each value is parsed as a number and looked
            // up by its key below.
            var geometry = Xdotool("getwindowgeometry", "--shell", window).Split('\n')
                .Where(l => l.Contains('=', StringComparison.Ordinal))
                .ToDictionary(l => l[..l.IndexOf('=', StringComparison.Ordinal)], l => double.Parse(l[(l.IndexOf('=', StringComparison.Ordinal) + 1)..], CultureInfo.InvariantCulture));
            // The layout keeps its proportions and is centred, leaving bars on the longer side.
            // For a 540 x 1200 window the scale is min(0.5, 0.625) = 0.5, so the point (540, 1250)
            // lies 270 from the window's left and 120 + 625 = 745 from its top.
            var scale = Math.Min(geometry["WIDTH"] / 1080, geometry["HEIGHT"] / 1920);
            var x = geometry["X"] + (geometry["WIDTH"] - 1080 * scale) / 2 + 540 * scale;
            var y = geometry["Y"] + (geometry["HEIGHT"] - 1920 * scale) / 2 + 1250 * scale;
            // Press and release sent back to back: both land between two frames.
            Xdotool("mousemove", ((int)x).ToString(CultureInfo.InvariantCulture), ((int)y).ToString(CultureInfo.InvariantCulture), "click", "1");
            Assert.True(game.WaitForExit(60_000), "the game did not end");
        }
        finally
        {
            // Reached with the game still running only when a step above failed; its whole process
            // tree is ended so no window is left for later tests.
            if (!game.HasExited)
            {
                game.Kill(entireProcessTree: true);
            }
        }
        Assert.True(game.ExitCode == 0, stderr.Result + stdout.Result);

        var names = File.ReadAllLines(events).Select(l => (string?)JObject.Parse(l)["name"]).ToList();
        Assert.Contains("game_start_level", names);
        var taps = File.ReadAllLines(record).Select(JObject.Parse).ToList();
        // Only the first two records matter: the click must come out as a separate down and up, in
        // that order.
        Assert.Equal(new[] { "down", "up" }, taps.Take(2).Select(t => (string)t["phase"]!));
        // The up may share the down's frame or fall on the next one.
        Assert.True((long)taps[1]["frame"]! - (long)taps[0]["frame"]! <= 1, "the press and release were not handled together");
    }
}
