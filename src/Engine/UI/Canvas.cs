using System.Numerics;
using StickyBlob.Engine.Core;

namespace StickyBlob.Engine.UI;

/// <summary>
/// Root of a screen-space UI tree. Its rectangle is the whole screen expressed in canvas pixels:
/// the window scaled by the reference resolution and the width/height match. Canvases draw in order
/// of <see cref="SortingLayer"/>, then <see cref="SortingOrder"/>, then the order they were enabled;
/// a later one draws on top and receives pointers first. A canvas below another canvas is part of
/// the outer tree and does not sort on its own.
/// </summary>
public sealed class Canvas : Component
{
    internal long Sequence;

    /// <summary>The UI system's record of the canvas object's last layout.</summary>
    internal LayoutSlot LayoutSlot;

    private Vector2 _referenceResolution = UiScreen.DefaultReferenceResolution;
    private float _matchWidthOrHeight;
    private int _sortingLayer;
    private int _sortingOrder;

    public Vector2 ReferenceResolution { get => _referenceResolution; set => HierarchyVersion.Set(ref _referenceResolution, value, this); }

    /// <summary>0 matches the width, 1 the height.</summary>
    public float MatchWidthOrHeight { get => _matchWidthOrHeight; set => HierarchyVersion.Set(ref _matchWidthOrHeight, value, this); }

    /// <summary>Higher layers draw above lower ones whatever their order.</summary>
    public int SortingLayer { get => _sortingLayer; set => HierarchyVersion.SetStructural(ref _sortingLayer, value, this); }

    /// <summary>Within a layer, higher orders draw above lower ones.</summary>
    public int SortingOrder { get => _sortingOrder; set => HierarchyVersion.SetStructural(ref _sortingOrder, value, this); }

    /// <summary>Window pixels per canvas pixel, from the last layout.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>The canvas in canvas pixels, from the last layout.</summary>
    public Vector2 Size { get; internal set; } = UiScreen.DefaultReferenceResolution;

    protected internal override void OnEnable() => UiSystem.Install(World).Register(this);

    protected internal override void OnDisable() => World.Services.Get<UiSystem>()?.Unregister(this);
}
