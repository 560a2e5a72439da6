using System.Numerics;
using StickyBlob.Engine.Tweening;

namespace StickyBlob.Game.Gameplay.Obstacles;

/// <summary>
/// A blade that turns by its angle about its own Z axis, holds until 2.5 s into the repetition (where the
/// sound plays), and turns back.
/// </summary>
public sealed class BladePingPongRotate : PointedSequence
{
    public const float MOVE_END_TIME = 2.5f;

    internal float m_startDelay;
    internal float m_moveForwardDuration = 1f;
    internal Ease m_forwardEase = Ease.OutBounce;
    internal float m_endDelay;
    internal float m_moveBackDuration = 1f;
    internal Ease m_backEase = Ease.OutQuad;
    internal float m_rotateAngle;

    protected override bool UsesEndPoint => false;

    public override void InitSequence(Sequence sequence)
    {
        var target = m_moveTarget!;
        sequence.AppendInterval(m_startDelay)
            .Append(target.TweenRotateBy(new Vector3(0f, 0f, -m_rotateAngle), m_moveForwardDuration).SetEase(m_forwardEase))
            .InsertCallback(MOVE_END_TIME, OnMoveEnd)
            .AppendInterval(m_endDelay)
            .Append(target.TweenRotateBy(new Vector3(0f, 0f, m_rotateAngle), m_moveBackDuration).SetEase(m_backEase))
            .SetLoops(-1, LoopType.Restart);
    }
}
