namespace StickyBlob.Engine.UI;

/// <summary>Measures text for layout; the backend plugs in its font so layout and drawing agree.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of one line of text, in the same pixels as <paramref name="fontSize"/>.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize);

    /// <summary>Distance between the tops of two lines.</summary>
    float LineHeight(float fontSize);
}
