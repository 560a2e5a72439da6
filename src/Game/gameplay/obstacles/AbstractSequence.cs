using StickyBlob.Engine.Core;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Tweening;

namespace StickyBlob.Game.Gameplay.Obstacles;

/// <summary>
/// An obstacle driven by one looping tween sequence over its move target: built on the first frame, killed
/// when the component is disabled and never built again.
/// </summary>
public abstract class AbstractSequence : Component
{
    // Authored: the transform that moves.
    internal Transform? m_moveTarget;

    private Sequence? m_sequence;
    private bool m_started;

    public Transform? MoveTarget => m_moveTarget;

    /// <summary>The running sequence, or none before the first frame and after a disable.</summary>
    public Sequence? CurrentSequence => m_sequence;

    /// <summary>Places the steps of one repetition and its looping on <paramref name="sequence"/> (empty when given).</summary>
    public abstract void InitSequence(Sequence sequence);

    /// <summary>Kills the sequence without completing it.</summary>
    public void DisableSequence()
    {
        m_sequence?.Kill();
        m_sequence = null;
    }

    protected override void Start()
    {
        if (m_started)
        {
            return;
        }
        m_started = true;
        if (m_moveTarget is null)
        {
            Log.Warning($"{this}: no move target; the obstacle stays still");
            return;
        }
        m_sequence = TweenManager.Of(World).Sequence().SetTarget(this).SetLink(GameObject);
        InitSequence(m_sequence);
    }

    protected override void OnDisable() => DisableSequence();
}
