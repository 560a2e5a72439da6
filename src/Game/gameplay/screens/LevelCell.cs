using System.Globalization;
using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Mathematics;
using StickyBlob.Engine.UI;

namespace StickyBlob.Game.Gameplay.Screens;

/// <summary>One level number in the menu's row; the last of the row wears a crown and is larger.</summary>
public sealed class LevelCell : Component
{
#pragma warning disable CS0649 // Authored: content sets these by name.
    internal Image? m_bgImage;
    internal Image? m_crownImage;
    internal Text? m_text;
#pragma warning restore CS0649

    public int Number { get; private set; }

    public bool IsLast => m_crownImage?.GameObject.ActiveSelf ?? false;

    public Image? Background => m_bgImage;

    public Text? NumberText => m_text;

    /// <summary>The look of a cell: <paramref name="image"/> is a sprite id, or a colour "#RRGGBB" for a plain rounded cell.</summary>
    public void SetCellData(string? image, Color textColor, int number, bool isLast, float sizeFactor)
    {
        Number = number;
        if (m_bgImage is not null)
        {
            if (image is { Length: > 0 } && image[0] == '#' && Color.TryParseHex(image, out var color))
            {
                m_bgImage.SpriteId = null;
                m_bgImage.Color = color;
            }
            else
            {
                m_bgImage.SpriteId = image;
            }
        }
        if (m_text is not null)
        {
            m_text.Color = textColor;
            m_text.Value = number.ToString(CultureInfo.InvariantCulture);
        }
        m_crownImage?.GameObject.SetActive(isLast);
        if (isLast && GetComponent<RectTransform>() is { } rect)
        {
            rect.SizeDelta += new Vector2(sizeFactor, sizeFactor);
        }
    }
}
