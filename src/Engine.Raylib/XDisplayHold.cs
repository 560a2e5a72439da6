using System.Runtime.InteropServices;
using StickyBlob.Engine.Logging;

namespace StickyBlob.Engine.Raylib;

/// <summary>
/// A connection of our own to the X server, opened before Raylib opens its window and held until the window is closed.
/// Raylib does not stop when its window system cannot reach the display: it goes on to set up OpenGL and crashes the
/// process. A virtual X server (Xvfb) also resets when its last client leaves and refuses connections for a moment,
/// which a machine under load makes long enough to hit. So the host first opens this connection, waiting out such a
/// reset, and only opens the window once it has one; while it is held the server has a client and cannot reset.
/// Without libX11 or DISPLAY (another system, Wayland alone) nothing is checked and the window opens as before.
/// </summary>
internal sealed class XDisplayHold : IDisposable
{
    private readonly nint _display;

    private XDisplayHold(nint display) => _display = display;

    /// <summary>
    /// Opens the connection, trying <paramref name="attempts"/> times <paramref name="delayMs"/> apart. Null when the
    /// display could not be reached, so no window may be opened; a hold of nothing where there is nothing to check.
    /// </summary>
    public static XDisplayHold? Open(int attempts, int delayMs)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return new XDisplayHold(0);
        }
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(name) || !Native.Load())
        {
            return new XDisplayHold(0);
        }
        for (var attempt = 1; ; attempt++)
        {
            var display = Native.OpenDisplay();
            if (display != 0)
            {
                return new XDisplayHold(display);
            }
            if (attempt >= attempts)
            {
                Log.Error($"The X display {name} could not be reached after {attempts} tries");
                return null;
            }
            Log.Warning($"The X display {name} refused the connection; trying again ({attempt}/{attempts})");
#pragma warning disable RS0030 // No window and no frame loop yet: a short pause before trying again blocks nothing.
            Thread.Sleep(delayMs);
#pragma warning restore RS0030
        }
    }

    public void Dispose()
    {
        if (_display != 0)
        {
            Native.CloseDisplay(_display);
        }
    }

    private static unsafe class Native
    {
        private static delegate* unmanaged<nint, nint> _open;
        private static delegate* unmanaged<nint, int> _close;
        private static bool _tried;

        public static bool Load()
        {
            if (!_tried)
            {
                _tried = true;
                if (NativeLibrary.TryLoad("libX11.so.6", out var library)
                    && NativeLibrary.TryGetExport(library, "XOpenDisplay", out var open)
                    && NativeLibrary.TryGetExport(library, "XCloseDisplay", out var close))
                {
                    _open = (delegate* unmanaged<nint, nint>)open;
                    _close = (delegate* unmanaged<nint, int>)close;
                }
            }
            return _open != null;
        }

        /// <summary>Opens the display DISPLAY names; 0 when it refused.</summary>
        public static nint OpenDisplay() => _open(0);

        public static void CloseDisplay(nint display) => _close(display);
    }
}
