using System.Numerics;

namespace StickyBlob.Engine.Input;

/// <summary>
/// A finger on the screen, from its down to its up. Positions are reference-canvas pixels
/// (origin top-left, y down). The same object is reused for later touches of the same index.
/// </summary>
public sealed class Finger
{
    internal Finger(int index) => Index = index;

    /// <summary>0 for the mouse; touches count from the source's own numbering.</summary>
    public int Index { get; }

    public Vector2 ScreenPosition { get; internal set; }

    /// <summary>Where the finger went down.</summary>
    public Vector2 StartPosition { get; internal set; }

    /// <summary>Movement during the current frame.</summary>
    public Vector2 ScreenDelta { get; internal set; }

    /// <summary>True from the down to the up.</summary>
    public bool IsDown { get; internal set; }

    /// <summary>The touch began over an interactive UI element and went to the UI instead of the game.</summary>
    public bool StartedOverUi { get; internal set; }

    /// <summary>The world frame of the down.</summary>
    public long StartFrame { get; internal set; }

    public override string ToString() => $"Finger {Index} at {ScreenPosition}";
}
