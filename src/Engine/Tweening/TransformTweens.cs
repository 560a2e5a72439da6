using System.Numerics;
using StickyBlob.Engine.Core;

namespace StickyBlob.Engine.Tweening;

/// <summary>
/// Tweens of a transform, made by its world's <see cref="TweenManager"/>. Each has the transform as its
/// target and is linked to its object, so destroying the object kills the tween.
/// </summary>
public static class TransformTweens
{
    /// <summary>Moves the world position to <paramref name="end"/>.</summary>
    public static Tweener TweenMove(this Transform transform, Vector3 end, float duration) =>
        Own(transform, M(transform).To(() => transform.Position, v => transform.Position = v, end, duration));

    public static Tweener TweenLocalMove(this Transform transform, Vector3 end, float duration) =>
        Own(transform, M(transform).To(() => transform.LocalPosition, v => transform.LocalPosition = v, end, duration));

    /// <summary>Turns the world rotation to <paramref name="endDegrees"/> (Euler angles), the shortest way unless told otherwise.</summary>
    public static Tweener TweenRotate(this Transform transform, Vector3 endDegrees, float duration, RotateMode mode = RotateMode.Shortest) =>
        Own(transform, M(transform).ToEuler(() => transform.Rotation, q => transform.Rotation = q, endDegrees, duration, mode));

    public static Tweener TweenRotate(this Transform transform, Quaternion end, float duration) =>
        Own(transform, M(transform).To(() => transform.Rotation, q => transform.Rotation = q, end, duration));

    public static Tweener TweenLocalRotate(this Transform transform, Vector3 endDegrees, float duration, RotateMode mode = RotateMode.Shortest) =>
        Own(transform, M(transform).ToEuler(() => transform.LocalRotation, q => transform.LocalRotation = q, endDegrees, duration, mode));

    /// <summary>Adds <paramref name="degrees"/> to the current rotation, about the object's own axes by default; any size of turn.</summary>
    public static Tweener TweenRotateBy(this Transform transform, Vector3 degrees, float duration, RotationSpace space = RotationSpace.Self) =>
        Own(transform, space == RotationSpace.Self
            ? M(transform).RotateBy(() => transform.LocalRotation, q => transform.LocalRotation = q, degrees, duration, space)
            : M(transform).RotateBy(() => transform.Rotation, q => transform.Rotation = q, degrees, duration, space));

    public static Tweener TweenScale(this Transform transform, Vector3 end, float duration) =>
        Own(transform, M(transform).To(() => transform.LocalScale, v => transform.LocalScale = v, end, duration));

    public static Tweener TweenScale(this Transform transform, float end, float duration) => TweenScale(transform, new Vector3(end), duration);

    /// <summary>Shakes the world position around where it is when the shake starts.</summary>
    public static Tweener TweenShakePosition(this Transform transform, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        TweenShakePosition(transform, duration, new Vector3(strength), vibrato, randomness, snapping, fadeOut);

    public static Tweener TweenShakePosition(this Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        Own(transform, M(transform).Shake(() => transform.Position, v => transform.Position = v, duration, strength, vibrato, randomness, snapping, fadeOut));

    /// <summary>Kills the tweens that have this transform as their target; returns how many.</summary>
    public static int KillTweens(this Transform transform, bool complete = false) => M(transform).Kill(transform, complete);

    private static TweenManager M(Transform transform) => TweenManager.Of(transform.GameObject.World);

    private static Tweener Own(Transform transform, Tweener tween) => tween.SetTarget(transform).SetLink(transform.GameObject);
}
