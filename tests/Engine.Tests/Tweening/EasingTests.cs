/*
 * Checks the easing curves and the parsing of their names. Every Ease value goes through the
 * end-point test, so a newly added curve is covered there without further work, while chosen
 * points pin down the shape of single curves. The name tests separate TryParse, which reports
 * failure, from Parse, which logs and returns the given fallback.
 */
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Tweening;

namespace StickyBlob.Engine.Tests.Tweening;

public class EasingTests
{
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>())
        {
            data.Add(e);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_starts_at_0_and_ends_at_1(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 4);
        // In-out curves pass the middle at one half.
        if (ease.ToString().StartsWith("InOut", StringComparison.Ordinal))
        {
            Assert.Equal(0.5f, Easing.Evaluate(ease, 0.5f), 4);
        }
    }

    /// <summary>
    /// The Out curves mirror the In curves as 1 - In(1 - t): InQuad at 0.5 is 0.25 and OutQuad
    /// 0.75, and the two bounce values add up to 1. InBack goes below 0 and OutElastic above 1, so
    /// results must not be clamped to that range.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.86603f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutElastic, 0.1f, 1.25f)]
    public void Known_points(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Theory]
    [InlineData("OutBounce", Ease.OutBounce)]
    [InlineData("out-bounce", Ease.OutBounce)]
    [InlineData("in_out_sine", Ease.InOutSine)]
    [InlineData("easeInOutSine", Ease.InOutSine)]
    [InlineData("EaseOutQuad", Ease.OutQuad)]
    [InlineData("linear", Ease.Linear)]
    public void Names_parse_in_the_usual_spellings(string name, Ease expected)
    {
        Assert.True(Easing.TryParse(name, out var ease));
        Assert.Equal(expected, ease);
    }

    /// <summary>
    /// The numbers and the comma list are here because Enum.TryParse accepts such text, so relying
    /// on it alone would let them through.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("wobble")]
    [InlineData("5")]
    [InlineData("-1")]
    [InlineData("Linear,InSine")]
    public void Unknown_names_are_refused_and_fall_back_with_a_log_line(string? name)
    {
        Assert.False(Easing.TryParse(name, out _));
        using var log = Log.Capture();
        Assert.Equal(Ease.OutQuad, Easing.Parse(name, Ease.OutQuad));
        Assert.True(log.Contains("Unknown ease"));
    }
}
