using System.Numerics;
using StickyBlob.Engine.Tweening;

namespace StickyBlob.Game.Gameplay.Obstacles;

/// <summary>A rotor that turns half a revolution about its rotation vector each repetition, forever.</summary>
public sealed class BladeRotor : PointedSequence
{
    public const float HALF_TURN = 180f;

    internal float m_rotateDuration = 2f;
    internal Ease m_ease = Ease.InOutSine;
    internal Vector3 m_rotationVectot = new(0f, 0f, -1f);

    protected override bool UsesEndPoint => false;

    public override void InitSequence(Sequence sequence)
    {
        sequence.Append(m_moveTarget!.TweenRotateBy(m_rotationVectot * HALF_TURN, m_rotateDuration).SetEase(m_ease).OnComplete(OnMoveEnd))
            .SetLoops(-1, LoopType.Restart);
    }
}
