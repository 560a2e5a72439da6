using StickyBlob.Engine.Logging;

namespace StickyBlob.Engine.Haptics;

/// <summary>A desktop has nothing to vibrate: each haptic is a debug log line, so runs and tests can see it was asked for.</summary>
public sealed class DesktopHaptics : IHaptics
{
    public bool IsEnabled { get; set; } = true;

    public void LightImpact()
    {
        if (IsEnabled)
        {
            Log.Debug("haptic: light impact");
        }
    }

    public void Failure()
    {
        if (IsEnabled)
        {
            Log.Debug("haptic: failure");
        }
    }
}
