/*
 * Checks number shortening, kebab-case conversion and the removal of prefixes and suffixes, mostly
 * as tables of input and expected text. Number formatting depends on the current culture, so those
 * tests run inside WithCulture, which swaps the culture and puts it back.
 */
using System.Globalization;
using Korvel.Core.Utils;

namespace Korvel.Core.Modules.Tests.Utils;

public class StringUtilsTests
{
    /// <summary>
    /// Shortening starts at 1000 and keeps two decimals; negative values are written in full,
    /// whatever their size.
    /// </summary>
    [Theory]
    [InlineData(999L, "999")]
    [InlineData(1000L, "1.00K")]
    [InlineData(1500L, "1.50K")]
    [InlineData(2_500_000L, "2.50M")]
    [InlineData(-5000L, "-5000")]
    [InlineData(0L, "0")]
    public void Counts_are_shortened_to_thousands_and_millions(long value, string expected)
    {
        // The expected texts use a decimal point, so the culture is pinned. For the double form,
        // 999 becomes 999.9 and must still read "999", not "1.00K"; -5000 becomes -5000.9 and
        // stays "-5000".
        WithCulture(CultureInfo.InvariantCulture, () =>
        {
            Assert.Equal(expected, StringUtils.ToFormatedValue(value));
            // The double form truncates toward zero before it formats.
            Assert.Equal(expected, StringUtils.ToFormatedValue(value + Math.CopySign(0.9, value)));
        });
    }

    [Fact]
    public void The_decimal_separator_follows_the_current_culture()
    {
        WithCulture(CultureInfo.GetCultureInfo("de-DE"), () => Assert.Equal("1,50K", StringUtils.ToFormatedValue(1500)));
    }

    /// <summary>
    /// A run of capitals counts as one word up to the capital that starts the next, so "UIPanel"
    /// splits once, before "Panel".
    /// </summary>
    [Theory]
    [InlineData("ResultScreenModule", "result-screen-module")]
    [InlineData("GameCoreModule", "game-core-module")]
    [InlineData("UIPanel", "ui-panel")]
    [InlineData("", "")]
    public void Pascal_names_become_kebab_case(string text, string expected)
    {
        Assert.Equal(expected, StringUtils.PascalToKebabCase(text));
    }

    /// <summary>
    /// A text equal to its suffix becomes empty, and a suffix that differs in case is removed only
    /// under a comparison that ignores case.
    /// </summary>
    [Theory]
    [InlineData("PanelView", "View", StringComparison.Ordinal, "Panel")]
    [InlineData("PanelView", "view", StringComparison.Ordinal, "PanelView")]
    [InlineData("PanelView", "view", StringComparison.OrdinalIgnoreCase, "Panel")]
    [InlineData("View", "View", StringComparison.Ordinal, "")]
    public void A_suffix_is_removed_only_when_present(string text, string suffix, StringComparison comparison, string expected)
    {
        Assert.Equal(expected, StringUtils.RemoveSuffix(text, suffix, comparison));
    }

    [Theory]
    [InlineData("UIPanel", "UI", StringComparison.Ordinal, "Panel")]
    [InlineData("UIPanel", "ui", StringComparison.Ordinal, "UIPanel")]
    [InlineData("UIPanel", "ui", StringComparison.OrdinalIgnoreCase, "Panel")]
    public void A_prefix_is_removed_only_when_present(string text, string prefix, StringComparison comparison, string expected)
    {
        Assert.Equal(expected, StringUtils.RemovePrefix(text, prefix, comparison));
    }

    private static void WithCulture(CultureInfo culture, Action body)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = culture;
        try
        {
            body();
        }
        finally
        {
            // Runs even when an assertion in the body throws, so a failure does not leak the
            // culture into later code on this thread.
            CultureInfo.CurrentCulture = saved;
        }
    }
}
