using System.Runtime.InteropServices;
using StickyBlob.Engine.Logging;

namespace StickyBlob.Engine.Raylib;

/// <summary>
/// Every press and release of the left mouse button, in order, as the window system reports them. Raylib keeps only
/// whether the button is down at the end of its event poll, so a press and release inside one frame (a fast click, a
/// touchpad tap) would never be seen. Raylib's GLFW does not export its functions, so they are found by name in the
/// library's own symbol table; our callback queues the change and hands it on to Raylib's. Where they cannot be
/// found (a stripped library, another system) nothing is hooked and the button is polled as before.
/// </summary>
internal static unsafe class GlfwMouseButtons
{
    private const int LeftButton = 0;
    private const int Release = 0;
    private const int Press = 1;

    private static readonly Queue<bool> Pending = new(16);
    private static delegate* unmanaged<nint, int, int, int, void> _previous;
    private static nint _window;

    /// <summary>True while the open window's button changes are queued.</summary>
    public static bool IsInstalled => _window != 0;

    /// <summary>Hooks the window whose GL context is current (Raylib's, right after it opened). False when it cannot.</summary>
    public static bool TryInstall()
    {
        Pending.Clear();
        _window = 0;
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var library) ||
                !NativeLibrary.TryGetExport(library, "InitWindow", out var initWindow) ||
                dladdr(initWindow, out var info) == 0 || info.FileName == 0 || info.FileBase == 0)
            {
                return Fail("the Raylib library was not found in memory");
            }
            var path = Marshal.PtrToStringUTF8(info.FileName)!;
            var symbols = ElfSymbols.Read(path, ["InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback"]);
            // The table must describe the very file that is loaded: the exported function lands where it says.
            if (symbols.Count != 3 || info.FileBase + (nint)symbols["InitWindow"] != initWindow)
            {
                return Fail($"{path} holds no usable symbol table");
            }
            var getCurrentContext = (delegate* unmanaged<nint>)(info.FileBase + (nint)symbols["glfwGetCurrentContext"]);
            var setCallback = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, delegate* unmanaged<nint, int, int, int, void>>)
                (info.FileBase + (nint)symbols["glfwSetMouseButtonCallback"]);
            var window = getCurrentContext();
            if (window == 0)
            {
                return Fail("no window is open");
            }
            _previous = setCallback(window, &OnButton);
            _window = window;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or ArgumentException)
        {
            return Fail(e.Message);
        }
    }

    /// <summary>Forgets the window (it is closing); its callback dies with it.</summary>
    public static void Uninstall()
    {
        _window = 0;
        Pending.Clear();
    }

    /// <summary>The oldest change not yet taken: true for a press, false for a release.</summary>
    public static bool TryTake(out bool pressed) => Pending.TryDequeue(out pressed);

    // Called by GLFW inside Raylib's event poll, on the main thread.
    [UnmanagedCallersOnly]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (window == _window && button == LeftButton && action is Press or Release)
        {
            // A flood of events no frame takes stays bounded: the oldest goes.
            if (Pending.Count >= 64)
            {
                Pending.Dequeue();
            }
            Pending.Enqueue(action == Press);
        }
        if (_previous != null)
        {
            _previous(window, button, action, mods);
        }
    }

    private static bool Fail(string why)
    {
        Log.Debug($"Mouse: button changes are polled once a frame ({why}); a press and release inside one frame may be missed");
        return false;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint FileBase;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int dladdr(nint address, out DlInfo info);
}
