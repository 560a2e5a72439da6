using System.Numerics;

namespace StickyBlob.Engine.UI;

/// <summary>
/// Splits text into lines without allocating, the same way for layout and for the backend's drawing:
/// lines end at '\n', and when wrapping, at the last space that keeps the line within the width
/// (a word longer than the width is cut between characters).
/// </summary>
public static class TextLayout
{
    /// <summary>
    /// Finds the line that starts at <paramref name="start"/>: its characters are
    /// <c>text[start..lineEnd]</c>. Returns where the next line starts, or -1 when this is the last one.
    /// Pass <see cref="float.PositiveInfinity"/> as <paramref name="maxWidth"/> for no wrapping.
    /// </summary>
    public static int NextLine(string text, int start, float maxWidth, float fontSize, ITextMeasurer measurer, out int lineEnd)
    {
        var newline = text.IndexOf('\n', start);
        var hardEnd = newline < 0 ? text.Length : newline;
        var next = newline < 0 ? -1 : newline + 1;
        if (float.IsPositiveInfinity(maxWidth) || measurer.MeasureWidth(text.AsSpan(start, hardEnd - start), fontSize) <= maxWidth)
        {
            lineEnd = hardEnd;
            return next;
        }
        // Longest prefix that fits, preferring a break at a space.
        var lastSpace = -1;
        var fit = start;
        for (var i = start + 1; i <= hardEnd; i++)
        {
            if (measurer.MeasureWidth(text.AsSpan(start, i - start), fontSize) > maxWidth)
            {
                break;
            }
            fit = i;
            if (i < hardEnd && text[i] == ' ')
            {
                lastSpace = i;
            }
        }
        if (lastSpace > start)
        {
            lineEnd = lastSpace;
            return SkipSpaces(text, lastSpace);
        }
        // Not even one character fits: take one anyway so the loop always moves on.
        lineEnd = Math.Max(fit, start + 1);
        return SkipSpaces(text, lineEnd);
    }

    /// <summary>The size of the text block: the widest line and the lines' total height.</summary>
    public static Vector2 Measure(string? text, float fontSize, float maxWidth, ITextMeasurer measurer)
    {
        if (string.IsNullOrEmpty(text))
        {
            return new Vector2(0, measurer.LineHeight(fontSize));
        }
        var width = 0f;
        var lines = 0;
        var start = 0;
        while (start >= 0)
        {
            var next = NextLine(text, start, maxWidth, fontSize, measurer, out var end);
            width = Math.Max(width, measurer.MeasureWidth(text.AsSpan(start, end - start), fontSize));
            lines++;
            start = next;
        }
        return new Vector2(width, lines * measurer.LineHeight(fontSize));
    }

    private static int SkipSpaces(string text, int i)
    {
        while (i < text.Length && text[i] == ' ')
        {
            i++;
        }
        if (i < text.Length && text[i] == '\n')
        {
            i++;
        }
        return i >= text.Length ? -1 : i;
    }
}
