/*
 * Builds a looping glide between the target's position when the sequence is built and its end
 * point; the base class owns the sequence.
 */
using StickyBlob.Engine.Tweening;

namespace StickyBlob.Game.Gameplay.Obstacles;

/// <summary>A platform that waits, glides to its end point, waits and glides back, forever.</summary>
public sealed class MovingPlatform : PointedSequence
{
    internal float m_delay = 1f;
    internal float m_moveDuration = 3f;
    internal Ease m_ease = Ease.InOutSine;

    public override void InitSequence(Sequence sequence)
    {
        var target = m_moveTarget!;
        var start = target.Position;
        var end = EndPosition;
        // With the defaults one repetition lasts 1 + 3 + 1 + 3 = 8 seconds, as both directions
        // share the delay and duration.
        sequence.AppendInterval(m_delay)
            .Append(ObstacleSteps.Move(target, end, m_moveDuration, m_ease))
            .AppendInterval(m_delay)
            .Append(ObstacleSteps.Move(target, start, m_moveDuration, m_ease))
            .SetLoops(-1, LoopType.Restart);
    }
}
