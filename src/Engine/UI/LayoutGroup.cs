using System.Numerics;
using StickyBlob.Engine.Core;

namespace StickyBlob.Engine.UI;

/// <summary>
/// Arranges the active children that have a <see cref="RectTransform"/> in a row or a column, every
/// layout, by writing their anchors (top-left), positions and, when it controls them, sizes.
/// Children it does not size keep their own size; the block of children is placed by <see cref="ChildAlignment"/>.
/// </summary>
public abstract class LayoutGroup : Component
{
    private UiPadding _padding;
    private float _spacing;
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    private bool _controlChildWidth;
    private bool _controlChildHeight;

    public UiPadding Padding { get => _padding; set => HierarchyVersion.Set(ref _padding, value, this); }

    /// <summary>Gap between neighbours, in canvas pixels.</summary>
    public float Spacing { get => _spacing; set => HierarchyVersion.Set(ref _spacing, value, this); }

    public TextAnchor ChildAlignment { get => _childAlignment; set => HierarchyVersion.Set(ref _childAlignment, value, this); }

    /// <summary>Children share the inner width (row) or take all of it (column).</summary>
    public bool ControlChildWidth { get => _controlChildWidth; set => HierarchyVersion.Set(ref _controlChildWidth, value, this); }

    /// <summary>Children take all of the inner height (row) or share it (column).</summary>
    public bool ControlChildHeight { get => _controlChildHeight; set => HierarchyVersion.Set(ref _controlChildHeight, value, this); }

    internal abstract bool Horizontal { get; }

    /// <summary>Lays out the children inside the group's rectangle given as y-up corners.</summary>
    internal void Arrange(Vector2 min, Vector2 max)
    {
        var size = max - min;
        var left = Padding.Left;
        var top = Padding.Top;
        var innerW = Math.Max(0, size.X - Padding.Left - Padding.Right);
        var innerH = Math.Max(0, size.Y - Padding.Top - Padding.Bottom);
        var children = Transform.Children;

        var count = 0;
        var total = 0f;
        for (var i = 0; i < children.Count; i++)
        {
            var rt = Child(children[i]);
            if (rt is null)
            {
                continue;
            }
            count++;
            total += Horizontal ? NaturalSize(rt, size).X : NaturalSize(rt, size).Y;
        }
        if (count == 0)
        {
            return;
        }
        var controlAlong = Horizontal ? ControlChildWidth : ControlChildHeight;
        var innerAlong = Horizontal ? innerW : innerH;
        var shared = (innerAlong - Spacing * (count - 1)) / count;
        if (controlAlong)
        {
            total = innerAlong;
        }
        else
        {
            total += Spacing * (count - 1);
        }
        var alongStart = (innerAlong - total) * (Horizontal ? ChildAlignment.HorizontalFraction() : ChildAlignment.VerticalFraction());
        var cursor = alongStart;
        for (var i = 0; i < children.Count; i++)
        {
            var rt = Child(children[i]);
            if (rt is null)
            {
                continue;
            }
            var natural = NaturalSize(rt, size);
            float w, h, x, y;
            if (Horizontal)
            {
                w = ControlChildWidth ? Math.Max(0, shared) : natural.X;
                h = ControlChildHeight ? innerH : natural.Y;
                x = left + cursor;
                y = top + (innerH - h) * ChildAlignment.VerticalFraction();
                cursor += w + Spacing;
            }
            else
            {
                w = ControlChildWidth ? innerW : natural.X;
                h = ControlChildHeight ? Math.Max(0, shared) : natural.Y;
                x = left + (innerW - w) * ChildAlignment.HorizontalFraction();
                y = top + cursor;
                cursor += h + Spacing;
            }
            Place(rt, x, y, w, h);
        }
    }

    /// <summary>Puts a child at (x, y) from the group's top-left corner, y down, anchored there.</summary>
    private static void Place(RectTransform rt, float x, float y, float w, float h)
    {
        var corner = new Vector2(0, 1);
        rt.AnchorMin = corner;
        rt.AnchorMax = corner;
        rt.SizeDelta = new Vector2(w, h);
        var pivot = rt.Pivot;
        // The anchor is the parent's top-left; y-up offsets are negative going down.
        rt.AnchoredPosition = new Vector2(x + w * pivot.X, -(y + h) + h * pivot.Y);
    }

    private static Vector2 NaturalSize(RectTransform rt, Vector2 parentSize) =>
        rt.SizeDelta + (rt.AnchorMax - rt.AnchorMin) * parentSize;

    private static RectTransform? Child(Core.Transform child)
    {
        var go = child.GameObject;
        if (!go.ActiveSelf)
        {
            return null;
        }
        var rt = go.GetComponent<RectTransform>();
        return rt is { Enabled: true } ? rt : null;
    }
}
