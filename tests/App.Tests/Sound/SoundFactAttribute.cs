using StickyBlob.Engine.Raylib;

namespace StickyBlob.App.Tests.Sound;

/// <summary>A fact that plays the game in a window and records what a sound server hears; skipped with the reason otherwise.</summary>
public sealed class SoundFactAttribute : FactAttribute
{
    public SoundFactAttribute(bool needsDesktop = false)
    {
        if (!DisplayCheck.HasDisplay())
        {
            Skip = DisplayFactAttribute.SkipReason;
        }
        else if (SoundServer.MissingReason is { } reason)
        {
            Skip = reason;
        }
        else if (needsDesktop && Desktop.MissingReason is { } desktop)
        {
            Skip = desktop;
        }
    }
}
