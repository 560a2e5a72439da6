using StickyBlob.Engine.Raylib;

namespace StickyBlob.App.Tests;

/// <summary>A theory that needs a display; without one it is reported skipped with the reason.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!DisplayCheck.HasDisplay())
        {
            Skip = DisplayFactAttribute.SkipReason;
        }
    }
}
