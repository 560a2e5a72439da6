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
    private bool _interactable = true;
    private bool _blocksRaycasts = true;
    private bool _ignoreParentGroups;

    public float Alpha
    {
        get => _alpha;
        set => HierarchyVersion.Set(ref _alpha, float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f), this);
    }

    public bool Interactable { get => _interactable; set => HierarchyVersion.Set(ref _interactable, value, this); }

    public bool BlocksRaycasts { get => _blocksRaycasts; set => HierarchyVersion.Set(ref _blocksRaycasts, value, this); }

    /// <summary>Starts afresh from this group instead of combining with the groups above.</summary>
    public bool IgnoreParentGroups { get => _ignoreParentGroups; set => HierarchyVersion.Set(ref _ignoreParentGroups, value, this); }
}
