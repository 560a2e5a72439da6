/*
 * Lets the tween tests hold a value, play a stretch of time in equal ticks and compare rotations
 * without tripping over equivalent forms.
 */
using System.Numerics;
using StickyBlob.Engine.Mathematics;
using StickyBlob.Engine.Tweening;

namespace StickyBlob.Engine.Tests.Tweening;

/// <summary>Small helpers: a value holder and frame stepping with exact binary fractions.</summary>
internal sealed class Box<T>
{
    public T Value = default!;
}

internal static class TweenTestKit
{
    public static void Step(this TweenManager m, float seconds, float dt = 0.125f)
    {
        // Time is rounded to whole ticks: 0.3 s at 0.125 s plays two ticks, or 0.25 s.
        var frames = (int)Math.Round(seconds / dt);
        for (var i = 0; i < frames; i++)
        {
            m.Tick(dt);
        }
    }

    public static Tweener Float(this TweenManager m, Box<float> box, float end, float duration) =>
        m.To(() => box.Value, v => box.Value = v, end, duration).SetEase(Ease.Linear);

    public static float ZDegrees(Quaternion q)
    {
        var z = MathUtil.ToEuler(q).Z;
        return z > 180f ? z - 360f : z;
    }

    /// <summary>
    /// A quaternion and its negation are the same rotation, hence the absolute value.
    /// </summary>
    public static void SameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"expected {expected}, got {actual}");
}
