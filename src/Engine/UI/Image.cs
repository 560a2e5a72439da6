namespace StickyBlob.Engine.UI;

/// <summary>A filled rectangle (with rounded corners) or a sprite, optionally filled only in part.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public override bool RaycastTarget { get; set; } = true;

    /// <summary>Corner radius in canvas pixels; 0 for square corners.</summary>
    public float CornerRadius { get; set; }

    /// <summary>The sprite to draw, tinted by the colour; null draws a plain rectangle.</summary>
    public string? SpriteId { get; set; }

    public ImageFillMethod FillMethod { get; set; }

    /// <summary>The visible part, 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool FillClockwise { get; set; } = true;
}
