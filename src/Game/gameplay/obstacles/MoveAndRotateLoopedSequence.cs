using System.Numerics;
using StickyBlob.Engine.Tweening;

namespace StickyBlob.Game.Gameplay.Obstacles;

/// <summary>
/// An object that pauses, moves to its end point while turning to an absolute rotation, pauses again, and
/// plays the same way back (yoyo), forever. Moves and turns use the tween manager's default easing.
/// </summary>
public sealed class MoveAndRotateLoopedSequence : PointedSequence
{
    internal Vector3 m_rotationAngle;
    internal float m_iterationDuration = 1.5f;
    internal float m_pauseDuration = 2f;

    public override void InitSequence(Sequence sequence)
    {
        var target = m_moveTarget!;
        var halfPause = m_pauseDuration * 0.5f;
        sequence.AppendInterval(halfPause)
            .Append(target.TweenMove(EndPosition, m_iterationDuration));
        // The turn starts at pause / (pause / 2 + iteration) seconds, as the obstacles were tuned.
        var soFar = sequence.Duration;
        var turnAt = soFar > 0f ? m_pauseDuration / soFar : 0f;
        sequence.Insert(turnAt, target.TweenRotate(m_rotationAngle, m_iterationDuration))
            .AppendInterval(halfPause)
            .SetLoops(-1, LoopType.Yoyo);
    }
}
