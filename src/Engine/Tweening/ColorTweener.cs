/*
 * Supplies ValueTweener with its color arithmetic: a blend between Start and End, and a
 * channel-by-channel offset, alpha included.
 */
using StickyBlob.Engine.Mathematics;

namespace StickyBlob.Engine.Tweening;

internal sealed class ColorTweener(TweenManager manager, Func<Color> getter, Action<Color> setter, Color end, float duration)
    : ValueTweener<Color>(manager, getter, setter, end, duration)
{
    /// <summary>
    /// Whole repetitions add to the blend factor: eased 0.5 at repetition 2 passes 2.5.
    /// </summary>
    protected override Color Evaluate(float eased, long repetition) => Color.LerpUnclamped(Start, End, eased + repetition);

    protected override Color Offset(Color start, Color offset) =>
        new(start.R + offset.R, start.G + offset.G, start.B + offset.B, start.A + offset.A);
}
