/*
 * Times start-up by launching child processes and watching their standard output for mark lines.
 * Run starts the bench's own dll and then the app in each round, and collects the seconds that
 * Time returns for each mark. RunBareWindow is the body of the bare child and prints the same
 * first-frame mark as the app, so one reader serves both. The returned result compares first
 * frames, while the world and menu times go into the notes.
 */
using System.Diagnostics;
using StickyBlob.Engine.Raylib;
using Rl = Raylib_cs.Raylib;

namespace StickyBlob.Bench;

/// <summary>
/// Start-up, from process start: to the game's first drawn frame and to the first frame of its interactive menu,
/// against a bare Raylib program's first frame (the bench itself, opening a window of the same size and drawing one
/// cleared frame). Each side runs as its own process, alternating, and the median of each is kept. Needs a display.
/// </summary>
public sealed class BootBenchmark : IBenchmark
{
    public const string BareArgument = "boot-bare-window";
    /// <summary>
    /// Marks are matched against whole output lines, so these strings must equal what the child
    /// prints, character for character.
    /// </summary>
    private const string FirstFrame = "[startup] first-frame";
    private const string WorldFrame = "[startup] world-frame";
    private const string Menu = "[startup] menu";
    private const int Rounds = 5;

    public string Name => "boot";

    public string Baseline => "a bare Raylib program (its own process) opening a 540x960 window and drawing its first frame";

    public BenchResult Run(IList<string> notes)
    {
        if (!DisplayCheck.HasDisplay())
        {
            notes.Add($"boot: {DisplayCheck.NoDisplayMessage}");
            // NaN on both sides stands for "not measured"; the note says why.
            return new BenchResult(double.NaN, double.NaN, "s");
        }
        var bench = typeof(BootBenchmark).Assembly.Location;
        // The app as its own build made it (precompiled there), else the copy beside the bench.
        var built = typeof(BootBenchmark).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
            .OfType<System.Reflection.AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "AppOutput")?.Value;
        // The build's output path comes from assembly metadata and is used when the dll really
        // exists there. Otherwise the copy next to the bench is run.
        var app = built is not null && File.Exists(Path.Combine(built, "StickyBlob.dll")) ? Path.Combine(built, "StickyBlob.dll") : Path.Combine(AppContext.BaseDirectory, "StickyBlob.dll");
        notes.Add($"boot: app {Path.GetFullPath(app)}");
        // One directory serves all rounds, so the first round starts with none and later rounds
        // find whatever the earlier ones left.
        var data = Path.Combine(Path.GetTempPath(), "stickyblob-boot-bench-" + Guid.NewGuid().ToString("N"));
        var bare = new List<double>();
        var first = new List<double>();
        var world = new List<double>();
        var menu = new List<double>();
        try
        {
            for (var round = 0; round < Rounds; round++)
            {
                bare.Add(Time(bench, [BareArgument], FirstFrame)[FirstFrame]);
                // Menu is the mark that ends the wait; the other two are recorded if they come
                // before it.
                var ours = Time(app, ["--data-dir", data, "--frames", "600"], Menu, FirstFrame, WorldFrame);
                first.Add(ours[FirstFrame]);
                // The world mark is optional and falls back to the first frame's time. A missing
                // first-frame mark throws instead.
                world.Add(ours.TryGetValue(WorldFrame, out var w) ? w : ours[FirstFrame]);
                menu.Add(ours[Menu]);
            }
        }
        finally
        {
            // The directory may not exist if a child failed early, and Delete would then throw and
            // hide the first error.
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
        var b = Median(bare);
        var f = Median(first);
        var wf = Median(world);
        var m = Median(menu);
        notes.Add($"boot: medians over {Rounds} runs: bare first frame {b * 1000:0} ms, our first frame {f * 1000:0} ms ({f / b:0.##}x), the world's first frame {wf * 1000:0} ms ({wf / b:0.##}x), interactive menu {m * 1000:0} ms ({m / b:0.##}x)");
        notes.Add($"boot: ms: bare [{Ms(bare)}], first frame [{Ms(first)}], world's first frame [{Ms(world)}], menu [{Ms(menu)}]");
        return new BenchResult(f, b, "s");
    }

    /// <summary>The baseline's own process: a window, one cleared frame, the mark, and out.</summary>
    public static int RunBareWindow()
    {
        Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Rl.InitWindow(540, 960, "StickyBlob bare");
        Rl.BeginDrawing();
        Rl.ClearBackground(Raylib_cs.Color.Orange);
        Rl.EndDrawing();
        Console.Out.WriteLine(FirstFrame);
        // The parent takes the time when the line arrives, so the mark is flushed before the
        // window is closed.
        Console.Out.Flush();
        Rl.CloseWindow();
        return 0;
    }

    private static string Ms(List<double> values) => string.Join(", ", values.Select(x => (x * 1000).ToString("0", System.Globalization.CultureInfo.InvariantCulture)));

    // Seconds from the process start to each mark line; the process is ended once the last one is seen.
    private static Dictionary<string, double> Time(string dll, string[] args, string last, params string[] others)
    {
        // Uses the dotnet host named in the environment when it is set and not empty, else the one
        // found on the PATH.
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        info.Environment["STICKYBLOB_STARTUP_MARKS"] = "1";
        var marks = new Dictionary<string, double>(StringComparer.Ordinal);
        var done = new ManualResetEventSlim();
        // Starts before the process does, so process creation and runtime loading count as
        // start-up time.
        var clock = Stopwatch.StartNew();
        using var process = new Process { StartInfo = info };
        // Runs on another thread as lines arrive, hence the lock around the dictionary and the
        // event for the waiting thread.
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line || !(line == last || others.Contains(line)))
            {
                return;
            }
            lock (marks)
            {
                // TryAdd keeps the first time if a mark is printed twice.
                marks.TryAdd(line, clock.Elapsed.TotalSeconds);
            }
            if (line == last)
            {
                done.Set();
            }
        };
        // Error output is read and dropped, since a full pipe would block the child.
        process.ErrorDataReceived += (_, _) => { };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var seen = done.Wait(TimeSpan.FromSeconds(60));
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
        }
        // Without a timeout this also waits until the redirected output has been handled, so no
        // handler adds marks afterwards.
        process.WaitForExit();
        if (!seen)
        {
            throw new InvalidOperationException($"{Path.GetFileName(dll)} never said '{last}'");
        }
        lock (marks)
        {
            return new Dictionary<string, double>(marks);
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        // The middle of the sorted values: index 2 of 5. An even count would give the upper of the
        // two middle values.
        return sorted[sorted.Count / 2];
    }
}
