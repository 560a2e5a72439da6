using StickyBlob.Engine.Core;
using StickyBlob.Engine.Effects;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Physics;
using StickyBlob.Engine.Tweening;
using StickyBlob.Game.Gameplay.Player;

namespace StickyBlob.Game.Gameplay.Catapult;

/// <summary>The target of the catapult: the first hit by the blob is a success; it stops moving and bursts.</summary>
public sealed class ThrowTargetController : Component, ICollisionEnterHandler, ITriggerEnterHandler
{
    public const string PLAYER_TAG = "Player";

    internal ParticleEffect? m_collisionFXParticleSystem;
    internal Component? m_tweenAnimation;

    /// <summary>Shared by every target; the level re-arms it at each start with <see cref="ResetShared"/>.</summary>
    public static bool IsSendEvent { get; set; }

    /// <summary>Re-arms every target: the next hit counts again (each level start, and each test, begins here).</summary>
    public static void ResetShared() => IsSendEvent = false;

    [Inject]
    public StickyPlayer m_player { get; set; } = null!;

    protected override void Awake()
    {
        m_collisionFXParticleSystem?.Stop();
        m_collisionFXParticleSystem?.Clear();
    }

    public void OnCollisionEnter(Collision collision) => OnHit(collision.GameObject);

    public void OnTriggerEnter(Collider other) => OnHit(other.GameObject);

    private void OnHit(GameObject other)
    {
        if (IsSendEvent || !other.CompareTag(PLAYER_TAG))
        {
            return;
        }
        IsSendEvent = true;
        m_player?.ReachTarget();
        if (m_collisionFXParticleSystem is { } fx)
        {
            fx.Clear();
            fx.Play();
        }
        if (m_tweenAnimation is not null)
        {
            TweenManager.Of(World).Kill(m_tweenAnimation);
        }
    }
}
