using StickyBlob.Engine.Core;
using StickyBlob.Engine.Mathematics;

namespace StickyBlob.Engine.UI;

/// <summary>A text label drawn in its object's rectangle.</summary>
public sealed class Text : Graphic
{
    public Text() => Color = Color.Black;

    private string _value = string.Empty;
    private float _fontSize = 36f;
    private float _minFontSize = 10f;
    private TextAnchor _alignment = TextAnchor.MiddleCenter;
    private bool _wrap = true;
    private TextOverflow _overflow;
    private bool _raycastTarget;

    public string Value { get => _value; set => HierarchyVersion.SetRef(ref _value, value, this); }

    /// <summary>Font size in canvas pixels.</summary>
    public float FontSize { get => _fontSize; set => HierarchyVersion.Set(ref _fontSize, value, this); }

    /// <summary>The smallest size <see cref="TextOverflow.Shrink"/> goes down to.</summary>
    public float MinFontSize { get => _minFontSize; set => HierarchyVersion.Set(ref _minFontSize, value, this); }

    public TextAnchor Alignment { get => _alignment; set => HierarchyVersion.Set(ref _alignment, value, this); }

    /// <summary>Breaks lines at the rectangle's width.</summary>
    public bool Wrap { get => _wrap; set => HierarchyVersion.Set(ref _wrap, value, this); }

    public TextOverflow Overflow { get => _overflow; set => HierarchyVersion.Set(ref _overflow, value, this); }

    /// <summary>Labels let pointers through by default, so they never hide the button they sit on.</summary>
    public override bool RaycastTarget { get => _raycastTarget; set => HierarchyVersion.Set(ref _raycastTarget, value, this); }

    /// <summary>Font size used in the last layout, after shrinking (canvas pixels).</summary>
    public float ResolvedFontSize { get; internal set; }

    /// <summary>The size the text needs at <paramref name="fontSize"/> (or its own size) within a width.</summary>
    public System.Numerics.Vector2 GetPreferredSize(ITextMeasurer measurer, float maxWidth = float.PositiveInfinity, float? fontSize = null) =>
        TextLayout.Measure(Value, fontSize ?? FontSize, Wrap ? maxWidth : float.PositiveInfinity, measurer);

    internal float ResolveFontSize(ITextMeasurer measurer, float width, float height)
    {
        if (Overflow != TextOverflow.Shrink || string.IsNullOrEmpty(Value))
        {
            return FontSize;
        }
        if (Fits(measurer, FontSize, width, height))
        {
            return FontSize;
        }
        var low = Math.Min(MinFontSize, FontSize);
        var high = FontSize;
        // Bisection settles well below a pixel in a dozen steps.
        for (var i = 0; i < 12; i++)
        {
            var mid = (low + high) * 0.5f;
            if (Fits(measurer, mid, width, height))
            {
                low = mid;
            }
            else
            {
                high = mid;
            }
        }
        return low;
    }

    private bool Fits(ITextMeasurer measurer, float size, float width, float height)
    {
        var need = GetPreferredSize(measurer, width, size);
        return need.X <= width + 0.01f && need.Y <= height + 0.01f;
    }
}
