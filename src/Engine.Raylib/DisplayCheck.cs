namespace StickyBlob.Engine.Raylib;

/// <summary>Whether a window can open: opening one without a display server crashes inside the native library, so the host asks first.</summary>
public static class DisplayCheck
{
    public const string NoDisplayMessage = "no display: use --headless or run under Xvfb";

    /// <summary>Exit code of a windowed run that found no display.</summary>
    public const int NoDisplayExitCode = 2;

    public static bool HasDisplay() => HasDisplay(Environment.GetEnvironmentVariable);

    /// <summary>On Linux and the BSDs a window needs DISPLAY (X11) or WAYLAND_DISPLAY; other systems always have one.</summary>
    public static bool HasDisplay(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return true;
        }
        return !string.IsNullOrWhiteSpace(environment("DISPLAY")) || !string.IsNullOrWhiteSpace(environment("WAYLAND_DISPLAY"));
    }
}
