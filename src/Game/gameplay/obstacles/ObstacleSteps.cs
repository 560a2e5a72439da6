using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Tweening;

namespace StickyBlob.Game.Gameplay.Obstacles;

/// <summary>The shared steps of the obstacles: a world-position move and the warning shake before a strike.</summary>
internal static class ObstacleSteps
{
    public const float SHAKE_STRENGTH = 0.1f;
    public const int SHAKE_VIBRATO = 10;
    public const float SHAKE_RANDOMNESS = 90f;

    public static Tweener Move(Transform target, Vector3 end, float duration, Ease ease) =>
        target.TweenMove(end, duration).SetEase(ease);

    public static Tweener Shake(Transform target, float duration) =>
        target.TweenShakePosition(duration, SHAKE_STRENGTH, SHAKE_VIBRATO, SHAKE_RANDOMNESS, snapping: false, fadeOut: false);
}
