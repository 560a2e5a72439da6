/*
 * Supplies the Vector3 arithmetic for the base class, which reads the start and writes each
 * result.
 */
using System.Numerics;

namespace StickyBlob.Engine.Tweening;

internal sealed class Vector3Tweener(TweenManager manager, Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
    : ValueTweener<Vector3>(manager, getter, setter, end, duration)
{
    /// <summary>
    /// Eased is not clamped, so a curve returning 1.1 lands a tenth of the span past End.
    /// </summary>
    protected override Vector3 Evaluate(float eased, long repetition) => Start + (End - Start) * (eased + repetition);

    protected override Vector3 Offset(Vector3 start, Vector3 offset) => start + offset;
}
