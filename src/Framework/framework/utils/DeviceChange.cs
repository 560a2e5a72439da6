using System.Collections;
using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Routines;

namespace Korvel.Core.Utils;

/// <summary>Polls the screen size and device orientation and announces their changes.</summary>
public sealed class DeviceChange : Component
{
    private static bool s_isAlive;

    private Vector2 _resolution;
    private DeviceOrientation _orientation;

    public static event Action<Vector2>? OnResolutionChange;

    public static event Action<DeviceOrientation>? OnOrientationChange;

    /// <summary>Seconds between two checks.</summary>
    public static float CheckDelay { get; set; } = 0.5f;

    protected override void Start()
    {
        _resolution = new Vector2(Screen.Width, Screen.Height);
        _orientation = Screen.Orientation;
        s_isAlive = true;
        StartRoutine(CheckForChange());
    }

    protected override void OnDestroy() => s_isAlive = false;

    /// <summary>One check; the routine calls it every <see cref="CheckDelay"/> seconds.</summary>
    internal void Check()
    {
        if (Screen.Width != (int)MathF.Ceiling(_resolution.X) || Screen.Height != (int)MathF.Ceiling(_resolution.Y))
        {
            _resolution = new Vector2(Screen.Width, Screen.Height);
            OnResolutionChange?.Invoke(_resolution);
        }
        var orientation = Screen.Orientation;
        if (orientation is not (DeviceOrientation.Unknown or DeviceOrientation.FaceUp or DeviceOrientation.FaceDown)
            && orientation != _orientation)
        {
            _orientation = orientation;
            OnOrientationChange?.Invoke(orientation);
        }
    }

    private IEnumerator CheckForChange()
    {
        WaitForSecondsRealtime? wait = null;
        while (s_isAlive)
        {
            Check();
            // The wait is kept while the delay stays the same, so polling allocates nothing.
            if (wait is null || wait.Seconds != CheckDelay)
            {
                wait = new WaitForSecondsRealtime(CheckDelay);
            }
            // Real time, so a paused game still follows window resizes.
            yield return wait;
        }
    }
}
