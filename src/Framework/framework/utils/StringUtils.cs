using System.Globalization;
using System.Text.RegularExpressions;

namespace Korvel.Core.Utils;

public static partial class StringUtils
{
    public const double C_THOUSAND = 1000.0;
    public const double C_MILLION = 1000000.0;

    /// <summary>
    /// Short text of a count: "2.50M", "1.50K", or the plain number below a thousand. Negative numbers
    /// are never abbreviated. The decimal separator follows the current culture.
    /// </summary>
    public static string ToFormatedValue(long value)
    {
        float x = value;
        var culture = CultureInfo.CurrentCulture;
        if (x / C_MILLION >= 1)
        {
            return string.Format(culture, "{0:0.00}M", x / C_MILLION);
        }
        if (x / C_THOUSAND >= 1)
        {
            return string.Format(culture, "{0:0.00}K", x / C_THOUSAND);
        }
        return value.ToString(culture);
    }

    public static string ToFormatedValue(int value) => ToFormatedValue((long)value);

    /// <summary>Truncates to a whole number first.</summary>
    public static string ToFormatedValue(double value) => ToFormatedValue((long)value);

    /// <summary>The text without <paramref name="suffix"/> when it ends with it under <paramref name="comparison"/>; otherwise the text.</summary>
    public static string RemoveSuffix(string text, string suffix, StringComparison comparison = StringComparison.Ordinal)
    {
        if (string.IsNullOrEmpty(text) || string.IsNullOrEmpty(suffix) || !text.EndsWith(suffix, comparison))
        {
            return text;
        }
        return text[..^suffix.Length];
    }

    /// <summary>The text without <paramref name="prefix"/> when it starts with it under <paramref name="comparison"/>; otherwise the text.</summary>
    public static string RemovePrefix(string text, string prefix, StringComparison comparison = StringComparison.Ordinal)
    {
        if (string.IsNullOrEmpty(text) || string.IsNullOrEmpty(prefix) || !text.StartsWith(prefix, comparison))
        {
            return text;
        }
        return text[prefix.Length..];
    }

    /// <summary>"GameCoreModule" → "game-core-module"; null or empty text is returned as it is.</summary>
    public static string PascalToKebabCase(string text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return text;
        }
        return KebabBoundary().Replace(text, "-$1").Trim().ToLowerInvariant();
    }

    // A hyphen goes before a capital that starts a capital-and-lower pair or follows a lower-case letter, never first.
    [GeneratedRegex("(?<!^)([A-Z][a-z]|(?<=[a-z])[A-Z])", RegexOptions.CultureInvariant)]
    private static partial Regex KebabBoundary();
}
