using System.Collections;
using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Routines;
using StickyBlob.Engine.UI;
using StickyBlob.Engine.Logging;

namespace Korvel.Core.Utils;

/// <summary>
/// Polls the screen size and device orientation and announces their changes. The size is the world's UI
/// screen (fed by the backend); on a desktop the orientation follows the window's shape.
/// </summary>
public sealed class DeviceChange : Component
{
    private static bool s_isAlive;

    private UiScreen _screen = null!;
    private Vector2 _resolution;
    private DeviceOrientation _orientation;

    public static event Action<Vector2>? OnResolutionChange;

    public static event Action<DeviceOrientation>? OnOrientationChange;

    /// <summary>Seconds between two checks.</summary>
    public static float CheckDelay { get; set; } = 0.5f;

    /// <summary>The orientation a screen of that size stands in: portrait when taller than wide.</summary>
    public static DeviceOrientation OrientationOf(UiScreen screen) =>
        screen.Height >= screen.Width ? DeviceOrientation.Portrait : DeviceOrientation.LandscapeLeft;

    protected override void Start()
    {
        _screen = UiSystem.Install(World).Screen;
        _resolution = new Vector2(_screen.Width, _screen.Height);
        _orientation = OrientationOf(_screen);
        s_isAlive = true;
        StartRoutine(CheckForChange());
    }

    protected override void OnDestroy() => s_isAlive = false;

    private void Check()
    {
        // Whole pixels on both sides: a fractional window size is no change of resolution.
        var width = MathF.Ceiling(_screen.Width);
        var height = MathF.Ceiling(_screen.Height);
        if (width != MathF.Ceiling(_resolution.X) || height != MathF.Ceiling(_resolution.Y))
        {
            _resolution = new Vector2(width, height);
            SafeCallbacks.InvokeEach(OnResolutionChange, _resolution, static r => $"A resolution listener ({r}) failed");
        }
        var orientation = OrientationOf(_screen);
        if (orientation is not (DeviceOrientation.Unknown or DeviceOrientation.FaceUp or DeviceOrientation.FaceDown)
            && orientation != _orientation)
        {
            _orientation = orientation;
            SafeCallbacks.InvokeEach(OnOrientationChange, orientation, static o => $"An orientation listener ({o}) failed");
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
