/*
 * Builds a looping repetition of shake, strike, wait and return, with the sound played when the
 * shake and the return complete, not when the strike lands.
 */
using StickyBlob.Engine.Tweening;

namespace StickyBlob.Game.Gameplay.Obstacles;

/// <summary>A blade that shakes, strikes towards its end point, waits and swings back, with a sound at each end.</summary>
public sealed class BladePingPongMove : PointedSequence
{
    internal float m_startDelay;
    /// <summary>
    /// Set apart from m_startDelay: the shake is joined to that delay and does not wait for it.
    /// </summary>
    internal float m_shakeDuration = 1f;
    internal Ease m_shakeEase = Ease.OutBounce;
    internal float m_moveForwardDuration = 1f;
    internal Ease m_forwardEase = Ease.OutBounce;
    internal float m_endDelay;
    internal float m_moveBackDuration = 1f;
    internal Ease m_backEase = Ease.OutQuad;

    public override void InitSequence(Sequence sequence)
    {
        var target = m_moveTarget!;
        var start = target.Position;
        var end = EndPosition;
        // The return ends on start, so each Restart begins where the last repetition left the
        // blade.
        sequence.AppendInterval(m_startDelay)
            .Join(ObstacleSteps.Shake(target, m_shakeDuration).SetEase(m_shakeEase).OnComplete(OnMoveEnd))
            .Append(ObstacleSteps.Move(target, end, m_moveForwardDuration, m_forwardEase))
            .AppendInterval(m_endDelay)
            .Append(ObstacleSteps.Move(target, start, m_moveBackDuration, m_backEase).OnComplete(OnMoveEnd))
            .SetLoops(-1, LoopType.Restart);
    }
}
