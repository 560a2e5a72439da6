namespace StickyBlob.Engine.UI;

public enum UiDrawKind
{
    /// <summary>A filled rectangle, rounded by <see cref="UiDrawCommand.CornerRadius"/>, cut by the fill.</summary>
    Rect = 0,

    /// <summary>The sprite <see cref="UiDrawCommand.SpriteId"/> stretched over the rectangle, tinted, cut by the fill.</summary>
    Sprite = 1,

    /// <summary><see cref="UiDrawCommand.Text"/> laid out in the rectangle (see <see cref="TextLayout"/>).</summary>
    Text = 2,
}
