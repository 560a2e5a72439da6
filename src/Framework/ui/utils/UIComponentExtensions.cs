/*
 * Binds a stream of values to a label; the caller owns the returned subscription, and disposing it
 * ends the updates.
 */
using System.Globalization;
using R3;
using StickyBlob.Engine.UI;

namespace Korvel.Core.UI;

public static class UIComponentExtensions
{
    /// <summary>Every value sets the label's text (its invariant text form for non-strings).</summary>
    public static IDisposable SubscribeToText<T>(this Observable<T> source, Text text)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(text);
        // Null clears the label, and numbers ignore the device's culture: 1.5f gives "1.5".
        return source.Subscribe(value => text.Value = value switch
        {
            null => string.Empty,
            string s => s,
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => value.ToString() ?? string.Empty,
        });
    }
}
