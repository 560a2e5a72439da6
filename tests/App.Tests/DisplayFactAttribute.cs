using StickyBlob.Engine.Raylib;

namespace StickyBlob.App.Tests;

/// <summary>A fact that needs a display; without one it is reported skipped with the reason.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public const string SkipReason = "no display (DISPLAY and WAYLAND_DISPLAY unset): run under xvfb-run to include the window tests";

    public DisplayFactAttribute()
    {
        if (!DisplayCheck.HasDisplay())
        {
            Skip = SkipReason;
        }
    }
}
