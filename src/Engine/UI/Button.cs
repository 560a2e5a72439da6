using System.Numerics;
using StickyBlob.Engine.Core;

namespace StickyBlob.Engine.UI;

/// <summary>
/// A pressable element. <see cref="OnPointerDown"/> fires when a pointer goes down on it;
/// <see cref="OnClick"/> when that same pointer comes up over it again. Its
/// <see cref="TargetGraphic"/> is tinted by <see cref="Colors"/> for the normal, pressed and disabled states.
/// </summary>
public sealed class Button : Selectable
{
    public UiEvent OnClick { get; } = new();

    public UiEvent OnPointerDown { get; } = new();

    private Graphic? _targetGraphic;
    private ColorBlock _colors = ColorBlock.Default;
    private bool _pressedOver;

    public Graphic? TargetGraphic { get => _targetGraphic; set => HierarchyVersion.SetRef(ref _targetGraphic, value, this); }

    public ColorBlock Colors { get => _colors; set => HierarchyVersion.Set(ref _colors, value, this); }

    /// <summary>True while pressed and the pointer is over the button.</summary>
    internal bool PressedOver { get => _pressedOver; set => HierarchyVersion.Set(ref _pressedOver, value, this); }

    internal override void OnLayout(RectTransform? own)
    {
        if (TargetGraphic is null)
        {
            return;
        }
        TargetGraphic.Tint = !IsInteractableInHierarchy ? Colors.Disabled : PressedOver ? Colors.Pressed : Colors.Normal;
    }

    internal override void HandlePointerDown(Vector2 canvasPoint)
    {
        PressedOver = true;
        OnPointerDown.Invoke();
    }

    internal override void HandlePointerUp(Vector2 canvasPoint, bool overSelf)
    {
        PressedOver = false;
        if (overSelf && IsInteractableInHierarchy && IsActiveAndEnabled)
        {
            OnClick.Invoke();
        }
    }

    /// <summary>Runs the click handlers as a real click would (for keyboard shortcuts and tests).</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled)
        {
            OnClick.Invoke();
        }
    }
}
