using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Timing;

namespace StickyBlob.Engine.Raylib;

/// <summary>
/// Pauses game time while the window is minimised or has lost the focus it once had, and undoes only its own
/// pause: a time scale the game changed meanwhile is kept. The first frame back is clamped to one fixed step,
/// so the pause does not arrive as one long frame.
/// </summary>
public sealed class WindowPause
{
    private readonly GameTime _time;
    private float _savedScale = 1f;
    private bool _hadFocus;
    private bool _justResumed;

    public WindowPause(GameTime time) => _time = time;

    public bool IsPaused { get; private set; }

    /// <summary>Raised with true on pausing, false on resuming.</summary>
    public event Action<bool>? Changed;

    /// <summary>Feeds this frame's window state; a window that never had focus (a bare X server) is not paused for it.</summary>
    public void Update(bool focused, bool minimised)
    {
        _hadFocus |= focused;
        var inactive = minimised || (_hadFocus && !focused);
        if (inactive != IsPaused)
        {
            Set(inactive);
        }
    }

    /// <summary>The seconds to run this frame with.</summary>
    public double FrameSeconds(double measured)
    {
        if (_justResumed && !IsPaused)
        {
            _justResumed = false;
            return Math.Min(measured, _time.FixedDeltaTime);
        }
        return measured;
    }

    /// <summary>Ends a pause for good (the window closes).</summary>
    public void Release()
    {
        if (IsPaused)
        {
            Set(false);
        }
    }

    private void Set(bool paused)
    {
        IsPaused = paused;
        if (paused)
        {
            _savedScale = _time.TimeScale;
            _time.TimeScale = 0f;
            Log.Info("Window inactive: game paused");
        }
        else
        {
            if (_time.TimeScale == 0f)
            {
                _time.TimeScale = _savedScale;
            }
            _justResumed = true;
            Log.Info("Window active again: game resumed");
        }
        SafeCallbacks.InvokeEach(Changed, paused, static p => $"A pause listener (paused {p}) failed");
    }
}
