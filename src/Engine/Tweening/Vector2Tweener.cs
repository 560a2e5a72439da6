/*
 * Blends a Vector2 in a straight line between the Start and End that the base class sets at
 * startup.
 */
using System.Numerics;

namespace StickyBlob.Engine.Tweening;

internal sealed class Vector2Tweener(TweenManager manager, Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
    : ValueTweener<Vector2>(manager, getter, setter, end, duration)
{
    /// <summary>
    /// Repetition adds whole spans: from 2 to 5, eased 0.5 in repetition 1 gives 6.5.
    /// </summary>
    protected override Vector2 Evaluate(float eased, long repetition) => Start + (End - Start) * (eased + repetition);

    protected override Vector2 Offset(Vector2 start, Vector2 offset) => start + offset;
}
