/*
 * Blends a float in a straight line, shifted by the whole Start-to-End distance per repetition.
 */
namespace StickyBlob.Engine.Tweening;

internal sealed class FloatTweener(TweenManager manager, Func<float> getter, Action<float> setter, float end, float duration)
    : ValueTweener<float>(manager, getter, setter, end, duration)
{
    /// <summary>
    /// From 2 to 5, eased 0.5 at repetition 1 gives 6.5.
    /// </summary>
    protected override float Evaluate(float eased, long repetition) => Start + (End - Start) * (eased + repetition);

    protected override float Offset(float start, float offset) => start + offset;
}
