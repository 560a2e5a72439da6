using StickyBlob.Engine.Audio;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Logging;

namespace StickyBlob.Game.Gameplay.Obstacles;

/// <summary>An obstacle that travels between where its target starts and an authored end point, with an optional sound at each turn.</summary>
public abstract class PointedSequence : AbstractSequence
{
    public const string END_POINT_NAME = "EndPoint";

    // Authored: the far position of the movement, and the sound played when a move ends (may be empty).
    internal Transform? m_endPoint;
    internal AudioSource? m_audioSource;

    public Transform? EndPoint => m_endPoint;

    /// <summary>The end point's world position, or the target's own when no end point is authored.</summary>
    protected System.Numerics.Vector3 EndPosition =>
        m_endPoint?.Position ?? m_moveTarget?.Position ?? System.Numerics.Vector3.Zero;

    public virtual void OnMoveEnd()
    {
        if (m_audioSource is { IsActiveAndEnabled: true })
        {
            m_audioSource.Play();
        }
    }

    /// <summary>Authoring command: puts the end point (made under the target's parent when missing) on the target's current position.</summary>
    public void SetPoint()
    {
        if (m_moveTarget is null)
        {
            Log.Warning($"{this}: Set Point needs a move target");
            return;
        }
        if (m_endPoint is null)
        {
            m_endPoint = World.CreateGameObject(END_POINT_NAME, m_moveTarget.Parent).Transform;
        }
        m_endPoint.Position = m_moveTarget.Position;
    }

    /// <summary>False for obstacles that turn in place (rotors, pendulums): they have no end point to miss.</summary>
    protected virtual bool UsesEndPoint => true;

    protected override void Start()
    {
        if (UsesEndPoint && m_moveTarget is not null && m_endPoint is null)
        {
            Log.Warning($"{this}: no end point; the target moves on its own position");
        }
        base.Start();
    }
}
