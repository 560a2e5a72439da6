using System.Diagnostics;
using System.Globalization;

namespace StickyBlob.App.Tests.Sound;

/// <summary>
/// A desktop on the test's X display, as a player has one: a small window manager (evilwm), another window to move the
/// focus to (xmessage), and the mouse and focus driven by xdotool.
/// </summary>
internal sealed class Desktop : IDisposable
{
    private static readonly string[] Tools = ["evilwm", "xmessage", "xdotool"];
    private readonly List<Process> _started = new();

    /// <summary>Why there is no such desktop here, or none.</summary>
    public static string? MissingReason
    {
        get
        {
            foreach (var tool in Tools)
            {
                if (!OnPath(tool))
                {
                    return $"no desktop tools: '{tool}' is not installed (Debian packages evilwm, x11-utils, xdotool)";
                }
            }
            return null;
        }
    }

    /// <summary>Starts the window manager (an X server that has one already keeps it) and the other window.</summary>
    public static Desktop Start()
    {
        var desktop = new Desktop();
        desktop.Launch("evilwm");
        Thread.Sleep(300);
        desktop.Launch("xmessage", "-title", OtherTitle, "-geometry", "240x60+20+20", "another window");
        desktop.Other = desktop.FindWindow(OtherTitle);
        return desktop;
    }

    public const string OtherTitle = "stickyblob-other-window";

    /// <summary>The other window's id.</summary>
    public string Other { get; private set; } = "";

    /// <summary>The id of the first visible window whose title is <paramref name="title"/>, waiting up to 20 s for it.</summary>
    public string FindWindow(string title)
    {
        var until = Clock.Now + 20;
        while (Clock.Now < until)
        {
            if (Xdotool("search", "--onlyvisible", "--name", $"^{title}$") is { } found && found.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() is { } id)
            {
                return id;
            }
            Thread.Sleep(100);
        }
        throw new TimeoutException($"no window '{title}' appeared");
    }

    /// <summary>The focused window's id.</summary>
    public string? Focused() => Xdotool("getwindowfocus")?.Trim();

    /// <summary>Gives a window the keyboard focus and waits until it has it.</summary>
    public void Focus(string window) => Xdotool("windowfocus", "--sync", window);

    /// <summary>Presses (or releases) the left button at a point of the reference canvas (1080 × 1920) of a letterboxed window.</summary>
    public void Mouse(string window, float x, float y, bool down)
    {
        var geometry = (Xdotool("getwindowgeometry", "--shell", window) ?? "").Split('\n')
            .Select(l => l.Split('=')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => int.Parse(p[1], CultureInfo.InvariantCulture));
        var scale = Math.Min(geometry["WIDTH"] / 1080f, geometry["HEIGHT"] / 1920f);
        var sx = geometry["X"] + (geometry["WIDTH"] - 1080 * scale) / 2 + x * scale;
        var sy = geometry["Y"] + (geometry["HEIGHT"] - 1920 * scale) / 2 + y * scale;
        Xdotool("mousemove", ((int)sx).ToString(CultureInfo.InvariantCulture), ((int)sy).ToString(CultureInfo.InvariantCulture), down ? "mousedown" : "mouseup", "1");
    }

    public void Dispose()
    {
        foreach (var p in _started)
        {
            if (!p.HasExited)
            {
                p.Kill();
                p.WaitForExit(2000);
            }
            p.Dispose();
        }
    }

    private static string? Xdotool(params string[] args) => SoundServer.Run("xdotool", args);

    private void Launch(string tool, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        var process = Process.Start(info)!;
        _ = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        _started.Add(process);
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));
}
