using StickyBlob.Engine.Core;
using StickyBlob.Engine.Effects;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Physics;
using StickyBlob.Engine.Signals;
using StickyBlob.Game.Gameplay.Catapult;
using StickyBlob.Game.Gameplay.Player;

namespace StickyBlob.Game.Gameplay.Level;

/// <summary>
/// The finish: once the blob has touched the platform, its next stick (anywhere) while alive finishes the level.
/// Reported at most once per platform instance.
/// </summary>
public sealed class FinishPlatform : Component, ICollisionEnterHandler
{
    public const string PLAYER_TAG = "Player";

    internal CatapultController? m_catapultController;
    internal ParticleEffect[] m_confetti = [];

    private bool m_wasCollision;
    private bool m_isSendEvent;
    private IDisposable? m_subscription;

    [Inject]
    public SignalBus m_signalBus { get; set; } = null!;

    [Inject]
    public StickyPlayer m_player { get; set; } = null!;

    public CatapultController? CatapultController => m_catapultController;

    public bool WasCollision => m_wasCollision;

    public bool IsSendEvent => m_isSendEvent;

    protected override void OnEnable() => m_subscription ??= m_signalBus?.Subscribe<StickyPart>(OnStickyCollision);

    protected override void OnDisable()
    {
        m_subscription?.Dispose();
        m_subscription = null;
    }

    /// <summary>Bursts the platform's own confetti, so a finish reads clearly even without an in-game panel.</summary>
    public void PlayConfetti()
    {
        foreach (var effect in m_confetti)
        {
            effect?.Play();
        }
    }

    public void OnCollisionEnter(Collision collision)
    {
        if (!m_isSendEvent && collision.GameObject.CompareTag(PLAYER_TAG))
        {
            m_wasCollision = true;
        }
    }

    public void OnStickyCollision(StickyPart stickyPart)
    {
        if (m_isSendEvent || !m_wasCollision || m_player is not { IsAlive: true })
        {
            return;
        }
        m_isSendEvent = true;
        m_signalBus.Fire(this);
    }
}
