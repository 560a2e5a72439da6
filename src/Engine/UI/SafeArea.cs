using System.Numerics;
using StickyBlob.Engine.Core;

namespace StickyBlob.Engine.UI;

/// <summary>
/// Keeps its object's rectangle inside the screen's safe area (<see cref="UiScreen.SafeArea"/>) on the
/// chosen sides, by stretching it over the parent and insetting its edges. On a desktop the safe area
/// is the whole window, so the insets are zero.
/// </summary>
public sealed class SafeArea : Component
{
    private bool _left = true;
    private bool _right = true;
    private bool _top = true;
    private bool _bottom = true;

    public bool Left { get => _left; set => HierarchyVersion.Set(ref _left, value, this); }

    public bool Right { get => _right; set => HierarchyVersion.Set(ref _right, value, this); }

    public bool Top { get => _top; set => HierarchyVersion.Set(ref _top, value, this); }

    public bool Bottom { get => _bottom; set => HierarchyVersion.Set(ref _bottom, value, this); }

    internal void Apply(RectTransform rt, UiScreen screen, Vector2 canvasSize)
    {
        var w = screen.Width;
        var h = screen.Height;
        if (w <= 0 || h <= 0)
        {
            return;
        }
        var area = screen.SafeArea;
        var leftInset = area.X / w * canvasSize.X;
        var rightInset = (w - area.Right) / w * canvasSize.X;
        var topInset = area.Y / h * canvasSize.Y;
        var bottomInset = (h - area.Bottom) / h * canvasSize.Y;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = new Vector2(Left ? leftInset : 0, Bottom ? bottomInset : 0);
        rt.OffsetMax = new Vector2(Right ? -rightInset : 0, Top ? -topInset : 0);
    }
}
