namespace StickyBlob.Engine.UI;

/// <summary>What a text does when it does not fit its rectangle.</summary>
public enum TextOverflow
{
    /// <summary>Draws past the rectangle.</summary>
    Overflow = 0,

    /// <summary>Clips to the rectangle.</summary>
    Truncate = 1,

    /// <summary>Lowers the font size, down to <see cref="Text.MinFontSize"/>, until it fits.</summary>
    Shrink = 2,
}
