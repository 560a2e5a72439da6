using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Physics;
using StickyBlob.Game.Gameplay.Player;

namespace StickyBlob.Game.Gameplay.Obstacles;

/// <summary>A dangerous collider: the first time the blob touches it, it acts on the player; after that it is spent.</summary>
public abstract class Trap : Component, ICollisionEnterHandler
{
    public const string PLAYER_TAG = "Player";

    [Inject]
    internal StickyPlayer? m_player;

    private bool m_isHitPlayer;

    /// <summary>True once the trap has acted.</summary>
    public bool IsHitPlayer => m_isHitPlayer;

    public void OnCollisionEnter(Collision collision)
    {
        if (m_isHitPlayer || !collision.GameObject.CompareTag(PLAYER_TAG))
        {
            return;
        }
        if (m_player is null)
        {
            Log.Warning($"{this}: the blob touched a trap that knows no player; nothing happens");
            return;
        }
        OnPlayerCollision(m_player, collision);
        m_isHitPlayer = true;
    }

    /// <summary>Acts on <paramref name="player"/>; <paramref name="playerCollision"/> is valid only during the call.</summary>
    public abstract void OnPlayerCollision(StickyPlayer player, Collision playerCollision);
}
