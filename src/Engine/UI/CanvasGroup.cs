using StickyBlob.Engine.Core;

namespace StickyBlob.Engine.UI;

/// <summary>
/// Fades and gates a whole subtree: alphas multiply down the tree, and interactable and
/// blocks-raycasts hold only while every group above agrees (unless <see cref="IgnoreParentGroups"/>).
/// A subtree that does not block raycasts lets pointers through to whatever lies below it.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Starts afresh from this group instead of combining with the groups above.</summary>
    public bool IgnoreParentGroups { get; set; }
}
