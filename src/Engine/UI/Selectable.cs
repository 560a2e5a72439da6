using System.Numerics;
using StickyBlob.Engine.Core;

namespace StickyBlob.Engine.UI;

/// <summary>
/// A UI element that takes pointers: pointers that hit any raycast target on its object or below it
/// come here (the nearest one up the tree wins). It reacts only while it and every canvas group
/// above it are interactable.
/// </summary>
public abstract class Selectable : Component
{
    private bool _interactable = true;

    public bool Interactable { get => _interactable; set => HierarchyVersion.Set(ref _interactable, value, this); }

    /// <summary>Interactable after the canvas groups above it are combined, from the last layout.</summary>
    public bool IsInteractableInHierarchy { get; internal set; }

    /// <summary>True while a pointer that went down on it is held.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>The canvas it was last laid out under, for turning pointer positions into its pixels.</summary>
    internal Canvas? LayoutCanvas { get; set; }

    internal abstract void OnLayout(RectTransform? own);

    internal virtual void HandlePointerDown(Vector2 canvasPoint) { }

    internal virtual void HandleDrag(Vector2 canvasPoint) { }

    internal virtual void HandlePointerUp(Vector2 canvasPoint, bool overSelf) { }
}
