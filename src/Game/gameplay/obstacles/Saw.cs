using StickyBlob.Engine.Tweening;

namespace StickyBlob.Game.Gameplay.Obstacles;

/// <summary>A saw that runs to its end point and back, silently, with a wait at each end.</summary>
public sealed class Saw : PointedSequence
{
    internal float m_startDelay;
    internal float m_moveDuration = 1f;
    internal Ease m_moveEase = Ease.InOutSine;
    internal float m_endDelay;

    public override void InitSequence(Sequence sequence)
    {
        var target = m_moveTarget!;
        var start = target.Position;
        var end = EndPosition;
        sequence.AppendInterval(m_startDelay)
            .Append(ObstacleSteps.Move(target, end, m_moveDuration, m_moveEase))
            .AppendInterval(m_endDelay)
            .Append(ObstacleSteps.Move(target, start, m_moveDuration, m_moveEase))
            .SetLoops(-1, LoopType.Restart);
    }
}
