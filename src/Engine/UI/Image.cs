using StickyBlob.Engine.Core;

namespace StickyBlob.Engine.UI;

/// <summary>A filled rectangle (with rounded corners) or a sprite, optionally filled only in part.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;
    private bool _raycastTarget = true;
    private float _cornerRadius;
    private string? _spriteId;
    private ImageFillMethod _fillMethod;
    private bool _fillClockwise = true;

    public override bool RaycastTarget { get => _raycastTarget; set => HierarchyVersion.Set(ref _raycastTarget, value, this); }

    /// <summary>Corner radius in canvas pixels; 0 for square corners.</summary>
    public float CornerRadius { get => _cornerRadius; set => HierarchyVersion.Set(ref _cornerRadius, value, this); }

    /// <summary>The sprite to draw, tinted by the colour; null draws a plain rectangle.</summary>
    public string? SpriteId { get => _spriteId; set => HierarchyVersion.SetRef(ref _spriteId, value, this); }

    public ImageFillMethod FillMethod { get => _fillMethod; set => HierarchyVersion.Set(ref _fillMethod, value, this); }

    /// <summary>The visible part, 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => HierarchyVersion.Set(ref _fillAmount, float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f), this);
    }

    public bool FillClockwise { get => _fillClockwise; set => HierarchyVersion.Set(ref _fillClockwise, value, this); }
}
