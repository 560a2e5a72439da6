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
    private const string FirstFrame = "[startup] first-frame";
    private const string Menu = "[startup] menu";
    private const int Rounds = 5;

    public string Name => "boot";

    public string Baseline => "a bare Raylib program (its own process) opening a 540x960 window and drawing its first frame";

    public BenchResult Run(IList<string> notes)
    {
        if (!DisplayCheck.HasDisplay())
        {
            notes.Add($"boot: {DisplayCheck.NoDisplayMessage}");
            return new BenchResult(double.NaN, double.NaN, "s");
        }
        var bench = typeof(BootBenchmark).Assembly.Location;
        var app = Path.Combine(AppContext.BaseDirectory, "StickyBlob.dll");
        var data = Path.Combine(Path.GetTempPath(), "stickyblob-boot-bench-" + Guid.NewGuid().ToString("N"));
        var bare = new List<double>();
        var first = new List<double>();
        var menu = new List<double>();
        try
        {
            for (var round = 0; round < Rounds; round++)
            {
                bare.Add(Time(bench, [BareArgument], FirstFrame, null)[FirstFrame]);
                var ours = Time(app, ["--data-dir", data, "--frames", "600"], Menu, FirstFrame);
                first.Add(ours[FirstFrame]);
                menu.Add(ours[Menu]);
            }
        }
        finally
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
        var b = Median(bare);
        var f = Median(first);
        var m = Median(menu);
        notes.Add($"boot: medians over {Rounds} runs: bare first frame {b * 1000:0} ms, our first frame {f * 1000:0} ms ({f / b:0.##}x), interactive menu {m * 1000:0} ms ({m / b:0.##}x)");
        notes.Add($"boot: first frames ms: bare [{string.Join(", ", bare.Select(x => (x * 1000).ToString("0", System.Globalization.CultureInfo.InvariantCulture)))}], ours [{string.Join(", ", first.Select(x => (x * 1000).ToString("0", System.Globalization.CultureInfo.InvariantCulture)))}], menu [{string.Join(", ", menu.Select(x => (x * 1000).ToString("0", System.Globalization.CultureInfo.InvariantCulture)))}]");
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
        Console.Out.Flush();
        Rl.CloseWindow();
        return 0;
    }

    // Seconds from the process start to each mark line; the process is ended once the last one is seen.
    private static Dictionary<string, double> Time(string dll, string[] args, string last, string? other)
    {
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
        var clock = Stopwatch.StartNew();
        using var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line || !(line == last || line == other))
            {
                return;
            }
            lock (marks)
            {
                marks.TryAdd(line, clock.Elapsed.TotalSeconds);
            }
            if (line == last)
            {
                done.Set();
            }
        };
        process.ErrorDataReceived += (_, _) => { };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var seen = done.Wait(TimeSpan.FromSeconds(60));
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
        }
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
        return sorted[sorted.Count / 2];
    }
}
