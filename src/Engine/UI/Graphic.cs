using StickyBlob.Engine.Core;
using StickyBlob.Engine.Mathematics;

namespace StickyBlob.Engine.UI;

/// <summary>A drawn UI element: the laid-out rectangle of its object, a colour, and whether it catches pointers.</summary>
public abstract class Graphic : Component
{
    private Color _color = Color.White;
    private Color _tint = Color.White;

    public Color Color { get => _color; set => HierarchyVersion.Set(ref _color, value, this); }

    /// <summary>When set, pointers hitting this graphic stop here and go to the nearest button or slider above it.</summary>
    public abstract bool RaycastTarget { get; set; }

    /// <summary>Multiplies <see cref="Color"/> when drawn; set by the button that targets this graphic.</summary>
    internal Color Tint { get => _tint; set => HierarchyVersion.Set(ref _tint, value, this); }

    /// <summary>The object's rectangle from the last layout.</summary>
    public RectTransform? RectTransform => GameObject.GetComponent<RectTransform>();
}
