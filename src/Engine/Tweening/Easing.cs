/*
 * Turns a progress value into an eased one and curve names into Ease values, holding no state
 * between calls. Evaluate picks one formula per curve; the in-out curves use one formula below t =
 * 0.5 and another from there on, and the bounce curves all derive from OutBounce. Parse wraps
 * TryParse, which normalises the spelling before looking the name up in the enum.
 */
using StickyBlob.Engine.Logging;

namespace StickyBlob.Engine.Tweening;

/// <summary>Evaluates and parses the <see cref="Ease"/> curves; every curve maps 0 to 0 and 1 to 1.</summary>
public static class Easing
{
    private const float BackOvershoot = 1.70158f;
    private const float BackInOut = BackOvershoot * 1.525f;
    /// <summary>
    /// Scales the sine's argument: with t * 10 inside, one full wave spans 3 / 10 = 0.3 of t.
    /// </summary>
    private const float ElasticPeriod = 2f * MathF.PI / 3f;
    /// <summary>
    /// With 20 * t inside the sine, one full wave spans 4.5 / 20 = 0.225 of t.
    /// </summary>
    private const float ElasticInOutPeriod = 2f * MathF.PI / 4.5f;

    /// <summary>The eased value of <paramref name="t"/> (expected in 0..1; elastic and back curves leave 0..1 in between).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // Nothing clamps t up front: the polynomial curves extrapolate outside 0..1, while the
        // expo and elastic ones return exactly 0 or 1 there.
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            // The second half mirrors the first: t = 0.25 gives 0.125 and t = 0.75 gives 1 - 0.25
            // / 2 = 0.875. The cubic, quartic and quintic versions work alike.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Pow(-2f * t + 2f, 2) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Pow(1f - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Pow(-2f * t + 2f, 3) / 2f;
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: return 1f - Pow(1f - t, 4);
            case Ease.InOutQuart: return t < 0.5f ? 8f * t * t * t * t : 1f - Pow(-2f * t + 2f, 4) / 2f;
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: return 1f - Pow(1f - t, 5);
            case Ease.InOutQuint: return t < 0.5f ? 16f * t * t * t * t * t : 1f - Pow(-2f * t + 2f, 5) / 2f;
            // The power alone gives 2^-10, about 0.001, at t = 0, so the end is returned
            // explicitly to start at exactly 0.
            case Ease.InExpo: return t <= 0f ? 0f : t >= 1f ? 1f : MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return t >= 1f ? 1f : t <= 0f ? 0f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            // Max keeps a t slightly outside the range from putting a negative number under the
            // root, which would give NaN.
            case Ease.InCirc: return 1f - MathF.Sqrt(MathF.Max(0f, 1f - t * t));
            case Ease.OutCirc: return MathF.Sqrt(MathF.Max(0f, 1f - (t - 1f) * (t - 1f)));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(MathF.Max(0f, 1f - 4f * t * t))) / 2f
                    : (MathF.Sqrt(MathF.Max(0f, 1f - Pow(-2f * t + 2f, 2))) + 1f) / 2f;
            case Ease.InElastic:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * ElasticPeriod);
            case Ease.OutElastic:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                // The 0.75 shift starts the sine at -1 (0.75 * 2π / 3 is a quarter turn), so the
                // curve leaves from 0 without a jump.
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * ElasticPeriod) + 1f;
            case Ease.InOutElastic:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                // Both halves meet at 0.5: there the power is 1 and the sine's argument is -1.125
                // * 2π / 4.5, a quarter turn back.
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * ElasticInOutPeriod)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * ElasticInOutPeriod) / 2f + 1f;
            // Negative until t reaches about 0.63 (1.70158 / 2.70158), which is the pull back
            // before the move.
            case Ease.InBack: return (BackOvershoot + 1f) * t * t * t - BackOvershoot * t * t;
            case Ease.OutBack: return 1f + (BackOvershoot + 1f) * Pow(t - 1f, 3) + BackOvershoot * Pow(t - 1f, 2);
            case Ease.InOutBack:
                return t < 0.5f
                    ? Pow(2f * t, 2) * ((BackInOut + 1f) * 2f * t - BackInOut) / 2f
                    : (Pow(2f * t - 2f, 2) * ((BackInOut + 1f) * (t * 2f - 2f) + BackInOut) + 2f) / 2f;
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            // A value without a case eases linearly instead of throwing.
            default: return t;
        }
    }

    /// <summary>
    /// Reads a curve name in any of the usual spellings: "OutBounce", "outbounce", "out-bounce", "out_bounce",
    /// "EaseOutBounce", "easeOutBounce" (case and separators do not matter).
    /// </summary>
    public static bool TryParse(string? name, out Ease ease)
    {
        ease = Ease.Linear;
        if (string.IsNullOrWhiteSpace(name))
        {
            return false;
        }
        // The cap bounds the stack use; separators are skipped before they count, so only a name
        // with more than 64 other characters is refused.
        Span<char> buffer = stackalloc char[Math.Min(name.Length, 64)];
        var n = 0;
        foreach (var c in name)
        {
            if (c is '-' or '_' or ' ' or '.')
            {
                continue;
            }
            if (n == buffer.Length)
            {
                return false;
            }
            buffer[n++] = c;
        }
        ReadOnlySpan<char> key = buffer[..n];
        // Runs after the separators are gone, so "ease-out-bounce" also becomes "OutBounce"; a
        // bare "ease" is kept whole.
        if (key.Length > 4 && key.StartsWith("ease", StringComparison.OrdinalIgnoreCase))
        {
            key = key[4..];
        }
        // Enum.TryParse also takes numbers and comma lists; names only.
        if (key.Length == 0)
        {
            // Reached by names made only of separators, such as "--".
            return false;
        }
        foreach (var c in key)
        {
            if (!char.IsAsciiLetter(c))
            {
                return false;
            }
        }
        return Enum.TryParse(key, ignoreCase: true, out ease) && Enum.IsDefined(ease);
    }

    /// <summary>Like <see cref="TryParse"/>, but an unknown name logs a warning and gives <paramref name="fallback"/>.</summary>
    public static Ease Parse(string? name, Ease fallback = Ease.Linear)
    {
        if (TryParse(name, out var ease))
        {
            return ease;
        }
        // A null or blank name also ends here, so it warns too.
        Log.Warning($"Unknown ease '{name}', using {fallback}");
        return fallback;
    }

    /// <summary>
    /// Four parabolas of the same steepness, each shifted to its own lowest point. As 7.5625 is
    /// 2.75 squared, each piece reaches 1 where the next begins: at t = 2 / 2.75 the second gives
    /// 0.25 + 0.75.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n1 = 7.5625f;
        const float d1 = 2.75f;
        if (t < 1f / d1)
        {
            return n1 * t * t;
        }
        if (t < 2f / d1)
        {
            t -= 1.5f / d1;
            return n1 * t * t + 0.75f;
        }
        if (t < 2.5f / d1)
        {
            t -= 2.25f / d1;
            return n1 * t * t + 0.9375f;
        }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }

    /// <summary>
    /// Plain multiplication keeps the sign of a negative base for odd powers, which OutBack needs
    /// for t - 1; n of 0 or less gives 1.
    /// </summary>
    private static float Pow(float x, int n)
    {
        var r = 1f;
        for (var i = 0; i < n; i++)
        {
            r *= x;
        }
        return r;
    }
}
