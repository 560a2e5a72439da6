/*
 * Builds one repetition of shake, drop, wait and rise, which the base class starts once and kills
 * on disable.
 */
using StickyBlob.Engine.Tweening;

namespace StickyBlob.Game.Gameplay.Obstacles;

/// <summary>A blade that trembles for its start delay, drops onto its end point, waits and rises back.</summary>
public sealed class BladeGuillotine : PointedSequence
{
    internal float m_startDelay;
    internal float m_moveForwardDuration = 1f;
    internal Ease m_forwardEase = Ease.OutBounce;
    internal float m_endDelay;
    internal float m_moveBackDuration = 1f;
    internal Ease m_backEase = Ease.OutQuad;

    public override void InitSequence(Sequence sequence)
    {
        var target = m_moveTarget!;
        // Both ends are read once here, so moving the end point later does not change the path.
        var start = target.Position;
        var end = EndPosition;
        // The shake shares the start delay, so its completion plays the sound as the drop begins,
        // not on landing.
        sequence.AppendInterval(m_startDelay)
            .Join(ObstacleSteps.Shake(target, m_startDelay).OnComplete(OnMoveEnd))
            .Append(ObstacleSteps.Move(target, end, m_moveForwardDuration, m_forwardEase))
            .AppendInterval(m_endDelay)
            .Append(ObstacleSteps.Move(target, start, m_moveBackDuration, m_backEase))
            .SetLoops(-1, LoopType.Restart);
    }
}
