/*
 * Paints one UI draw list per call, walking the commands in order so that a later one covers an
 * earlier one. Rectangles and sprites share one path that applies the fill amount before choosing
 * a textured, rounded or plain draw; text takes another that lays its lines out twice, first to
 * count them and then to draw them. The canvas mapping must be begun before any command is drawn,
 * because the coordinates are canvas pixels.
 */
using System.Numerics;
using StickyBlob.Engine.UI;
using RlNative = Raylib_cs.Raylib;

namespace StickyBlob.Engine.Raylib;

/// <summary>Draws a UI draw list in canvas pixels (scaled into the frame's box): rounded rectangles, fills, sprites and text.</summary>
internal sealed class UiPainter
{
    private const int CornerSegments = 12;

    private readonly RaylibFont _font;
    private readonly TextureLibrary _textures;

    public UiPainter(RaylibFont font, TextureLibrary textures)
    {
        _font = font;
        _textures = textures;
    }

    public void Draw(UiDrawList list, in FrameViewport view)
    {
        view.BeginCanvas();
        var items = list.AsSpan();
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var c = ref items[i];
            switch (c.Kind)
            {
                case UiDrawKind.Rect:
                    DrawRect(in c, sprite: false);
                    break;
                case UiDrawKind.Sprite:
                    // An id the library does not know falls back to the rectangle path, which
                    // keeps its rounded corners; a registered but unreadable one stays a sprite
                    // and is drawn with the white texture.
                    DrawRect(in c, sprite: _textures.Contains(c.SpriteId));
                    break;
                case UiDrawKind.Text:
                    DrawText(in c, in view);
                    break;
            }
        }
    }

    private void DrawRect(in UiDrawCommand c, bool sprite)
    {
        var r = c.Rect;
        var color = RaylibConvert.ToRaylib(c.Color);
        var fill = Math.Clamp(c.FillAmount, 0f, 1f);
        if (fill <= 0f || r.Width <= 0f || r.Height <= 0f)
        {
            return;
        }
        // A partial radial fill is drawn as a plain coloured sector, without sprite or corners. A
        // full one falls through and draws the whole rectangle. Angles start at the top (-90): a
        // fill of 0.25 sweeps -90 to 0 clockwise, or -180 to -90 the other way.
        if (c.FillMethod == ImageFillMethod.Radial360 && fill < 1f)
        {
            var radius = MathF.Min(r.Width, r.Height) * 0.5f;
            var sweep = 360f * fill;
            float start = -90f, end = -90f + sweep;
            if (!c.FillClockwise)
            {
                (start, end) = (-90f - sweep, -90f);
            }
            RlNative.DrawCircleSector(r.Center, radius, start, end, 48, color);
            return;
        }
        var rect = new Raylib_cs.Rectangle(r.X, r.Y, r.Width, r.Height);
        var source = new Raylib_cs.Rectangle(0, 0, 1, 1);
        if (c.FillMethod == ImageFillMethod.Horizontal)
        {
            rect.Width *= fill;
            source.Width = fill;
        }
        else if (c.FillMethod == ImageFillMethod.Vertical)
        {
            // Keeps the bottom part: at height 100 and fill 0.25, Y moves down 75 and the height
            // becomes 25. The source is cut by the same fractions, so the sprite is cropped, not
            // squashed.
            rect.Y += rect.Height * (1f - fill);
            rect.Height *= fill;
            source.Y = 1f - fill;
            source.Height = fill;
        }
        if (sprite)
        {
            var texture = _textures.Get(c.SpriteId);
            var src = new Raylib_cs.Rectangle(source.X * texture.Width, source.Y * texture.Height, source.Width * texture.Width, source.Height * texture.Height);
            RlNative.DrawTexturePro(texture, src, rect, Vector2.Zero, 0f, color);
            return;
        }
        var shortSide = MathF.Min(rect.Width, rect.Height);
        if (c.CornerRadius > 0.5f && shortSide > 1f)
        {
            // Raylib takes roundness as a share of half the short side, so radius 8 on a short
            // side of 40 gives 0.4. The side is measured after the fill cut.
            var roundness = Math.Clamp(c.CornerRadius * 2f / shortSide, 0f, 1f);
            RlNative.DrawRectangleRounded(rect, roundness, CornerSegments, color);
        }
        else
        {
            RlNative.DrawRectangleRec(rect, color);
        }
    }

    private void DrawText(in UiDrawCommand c, in FrameViewport view)
    {
        var text = c.Text;
        if (string.IsNullOrEmpty(text) || c.FontSize <= 0f)
        {
            return;
        }
        var r = c.Rect;
        var size = c.FontSize;
        var maxWidth = c.Wrap ? r.Width : float.PositiveInfinity;
        var lineHeight = _font.LineHeight(size);
        // The increment also runs after the pass that returns a negative start, so the last line
        // is counted.
        var lines = 0;
        for (var start = 0; start >= 0; lines++)
        {
            start = TextLayout.NextLine(text, start, maxWidth, size, _font, out _);
        }
        // Two lines of 20 in a box of 100 leave 60 spare; a fraction of 0.5 starts them 30 down.
        // Text taller than the box makes the spare negative and starts above it.
        var y = r.Y + (r.Height - lines * lineHeight) * c.Alignment.VerticalFraction();
        var color = RaylibConvert.ToRaylib(c.Color);
        if (c.Clip)
        {
            view.BeginClip(r.X, r.Y, r.Width, r.Height);
        }
        var pos = 0;
        while (pos >= 0)
        {
            // Needs the same width and size as the counting pass, or the line count behind y would
            // no longer match.
            var next = TextLayout.NextLine(text, pos, maxWidth, size, _font, out var end);
            var line = text.AsSpan(pos, end - pos);
            var w = _font.MeasureWidth(line, size);
            var x = r.X + (r.Width - w) * c.Alignment.HorizontalFraction();
            _font.DrawLine(line, new Vector2(x, y), size, color);
            y += lineHeight;
            pos = next;
        }
        if (c.Clip)
        {
            view.EndClip();
        }
    }
}
