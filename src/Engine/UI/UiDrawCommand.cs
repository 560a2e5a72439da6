using StickyBlob.Engine.Mathematics;

namespace StickyBlob.Engine.UI;

/// <summary>
/// One thing to draw, in window pixels (top-left origin, y down). <see cref="Color"/> is final:
/// the graphic's colour times its button tint, with the canvas groups' alpha multiplied in.
/// </summary>
public readonly record struct UiDrawCommand
{
    public UiDrawKind Kind { get; init; }

    public UiRect Rect { get; init; }

    public Color Color { get; init; }

    /// <summary>Rect and sprite: corner radius in window pixels.</summary>
    public float CornerRadius { get; init; }

    public ImageFillMethod FillMethod { get; init; }

    public float FillAmount { get; init; }

    public bool FillClockwise { get; init; }

    public string? SpriteId { get; init; }

    public string? Text { get; init; }

    /// <summary>Text: size in window pixels, after shrinking to fit.</summary>
    public float FontSize { get; init; }

    public TextAnchor Alignment { get; init; }

    /// <summary>Text: break lines at the rectangle's width.</summary>
    public bool Wrap { get; init; }

    /// <summary>Text: clip to the rectangle.</summary>
    public bool Clip { get; init; }

    /// <summary>The graphic this command came from.</summary>
    public Graphic? Source { get; init; }
}
