using System.Numerics;
using StickyBlob.Engine.Core;

namespace StickyBlob.Engine.UI;

/// <summary>
/// Places a UI object inside the rectangle of its parent object's <see cref="RectTransform"/> (or the
/// canvas, for a canvas's own object). The authored fields follow the usual UI convention, with
/// y pointing up: anchor (0, 0) is the parent's bottom-left corner and (1, 1) its top-right,
/// a positive <see cref="AnchoredPosition"/>.Y moves up. The laid-out result, <see cref="Rect"/>,
/// is in canvas pixels with the origin at the top-left and y down, ready for drawing and hit tests.
/// The object's <see cref="Transform.LocalScale"/> (x, y) scales the rectangle and its children about
/// the pivot, so scale animations work; the transform's position is not used.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _anchoredPosition;

    public Vector2 AnchorMin { get => _anchorMin; set => HierarchyVersion.Set(ref _anchorMin, value, this); }

    public Vector2 AnchorMax { get => _anchorMax; set => HierarchyVersion.Set(ref _anchorMax, value, this); }

    /// <summary>The point of the rectangle, as a fraction of its size, that sits at the anchored position.</summary>
    public Vector2 Pivot { get => _pivot; set => HierarchyVersion.Set(ref _pivot, value, this); }

    /// <summary>The size beyond the distance between the anchors (the plain size when the anchors meet).</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set => HierarchyVersion.Set(ref _sizeDelta, value, this); }

    /// <summary>The pivot's offset from the anchor point (the pivot-weighted point between the anchors).</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => HierarchyVersion.Set(ref _anchoredPosition, value, this); }

    /// <summary>Offset of the bottom-left corner from the bottom-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            HierarchyVersion.Set(ref _sizeDelta, _sizeDelta - offset, this);
            HierarchyVersion.Set(ref _anchoredPosition, _anchoredPosition + offset * (Vector2.One - _pivot), this);
        }
    }

    /// <summary>Offset of the top-right corner from the top-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            HierarchyVersion.Set(ref _sizeDelta, _sizeDelta + offset, this);
            HierarchyVersion.Set(ref _anchoredPosition, _anchoredPosition + offset * _pivot, this);
        }
    }

    /// <summary>Laid-out rectangle in canvas pixels (top-left origin, y down), scale included.</summary>
    public UiRect Rect { get; internal set; }

    /// <summary>Laid-out rectangle in window pixels.</summary>
    public UiRect ScreenRect { get; internal set; }

    /// <summary>Size before any transform scale, in canvas pixels, from the last layout.</summary>
    public Vector2 LayoutSize { get; internal set; }

    /// <summary>The UI system's record of this object's last layout.</summary>
    internal LayoutSlot LayoutSlot;

    /// <summary>The canvas this object was last laid out under; null before its first layout.</summary>
    public Canvas? Canvas { get; internal set; }

    /// <summary>Sets both anchors and zero offsets, so the rectangle fills the anchored area exactly.</summary>
    public void Stretch(Vector2 anchorMin, Vector2 anchorMax)
    {
        HierarchyVersion.Set(ref _anchorMin, anchorMin, this);
        HierarchyVersion.Set(ref _anchorMax, anchorMax, this);
        HierarchyVersion.Set(ref _sizeDelta, Vector2.Zero, this);
        HierarchyVersion.Set(ref _anchoredPosition, Vector2.Zero, this);
    }

    /// <summary>Fills the parent rectangle.</summary>
    public void StretchFull() => Stretch(Vector2.Zero, Vector2.One);

    /// <summary>
    /// The rectangle inside a parent rectangle, both as (min, max) corners in y-up canvas pixels.
    /// </summary>
    public void ComputeLocal(Vector2 parentMin, Vector2 parentMax, out Vector2 min, out Vector2 max)
    {
        var parentSize = parentMax - parentMin;
        var anchorLow = parentMin + _anchorMin * parentSize;
        var anchorHigh = parentMin + _anchorMax * parentSize;
        var size = anchorHigh - anchorLow + _sizeDelta;
        var pivotPoint = anchorLow + (anchorHigh - anchorLow) * _pivot + _anchoredPosition;
        min = pivotPoint - size * _pivot;
        max = min + size;
    }

    /// <summary>Sets the width and height while keeping the anchors (the plain size when they meet).</summary>
    public void SetSize(float width, float height, Vector2 parentSize)
    {
        var anchored = (_anchorMax - _anchorMin) * parentSize;
        HierarchyVersion.Set(ref _sizeDelta, new Vector2(width, height) - anchored, this);
    }
}
