using System.Numerics;

namespace StickyBlob.Engine.Tweening;

/// <summary>To an absolute orientation, the shortest way (incremental repetitions restart).</summary>
internal sealed class QuaternionTweener(TweenManager manager, Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration)
    : ValueTweener<Quaternion>(manager, getter, setter, end, duration)
{
    protected override Quaternion Evaluate(float eased, long repetition)
    {
        var end = End;
        if (Quaternion.Dot(Start, end) < 0f)
        {
            end = Quaternion.Negate(end);
        }
        // Slerp extrapolates correctly for the overshoot of elastic and back curves.
        return Quaternion.Normalize(Quaternion.Slerp(Start, end, eased));
    }

    protected override Quaternion Offset(Quaternion start, Quaternion offset) => Quaternion.Normalize(start * offset);
}
