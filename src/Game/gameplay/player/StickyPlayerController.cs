using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Input;
using StickyBlob.Engine.Physics;
using StickyBlob.Engine.Signals;

namespace StickyBlob.Game.Gameplay.Player;

/// <summary>
/// Turns touch into motion: while a finger is down every free part is pushed at right angles to the line from the
/// pivot (the pair that stuck last), so the free pair swings around the stuck one and the blob cartwheels from hold
/// to hold. Also offers the operations the player and the catapult apply to all parts at once.
/// </summary>
public sealed class StickyPlayerController : Component
{
    public const string REFERENCE_POINT_NAME = "ReferencePoint";

    // Below this gap between the top and the current push speed the trail shows (full speed reached).
    private const float FULL_SPEED_EPSILON = 0.001f;

    // What Init subscribed (touch and bus), released together by DeInit.
    private readonly Subscriptions m_subscriptions = new();

    private IPlayerInfo? m_playerInfo;
    private StickyPlayerMesh? m_playerMesh;
    private Transform? m_referencePoint;
    private Transform? m_movePlatformTransform;
    private int m_lastPairIndex;
    private bool m_isMovementAllowed;
    private bool m_wasFirstTouch;
    private float m_currentPushVelocity;
    private long m_pushFrame = -1;
    private int m_stepsSincePush;

    [Inject(Optional = true)]
    public PlayerMovementConfig MovementConfig { get; set; } = new();

    [Inject(Optional = true)]
    public CustomGameConfig CustomGameConfig { get; set; } = new();

    /// <summary>The game's signal bus; without one bound, the player's bus is used.</summary>
    [Inject(Optional = true)]
    public SignalBus? SignalBus { get; set; }

    /// <summary>The touch service; without one bound, the world's own is used.</summary>
    [Inject(Optional = true)]
    public TouchService? TouchService { get; set; }

    /// <summary>The current blob instance, or none (before <see cref="Init"/>, or once it was destroyed).</summary>
    public StickyPlayerMesh? StickyPlayerMesh => m_playerMesh is { IsDestroyed: false } mesh && !mesh.GameObject.IsDestroyed ? mesh : null;

    /// <summary>The centre of the blob's particle box in world space (the parts' mean, or this object, without a skin).</summary>
    public Vector3 Center
    {
        get
        {
            var mesh = StickyPlayerMesh;
            if (mesh is null)
            {
                return Transform.Position;
            }
            if (mesh.Solver is { IsDestroyed: false, ParticleCount: > 0 } solver)
            {
                return solver.Center;
            }
            var sum = Vector3.Zero;
            var count = 0;
            foreach (var part in mesh.Parts)
            {
                if (part is { IsDestroyed: false })
                {
                    sum += part.Rigidbody.Position;
                    count++;
                }
            }
            return count > 0 ? sum / count : mesh.Transform.Position;
        }
    }

    /// <summary>The pivot the free parts swing around, while armed.</summary>
    public Transform? ReferencePoint => m_referencePoint;

    public bool IsMovementAllowed => m_isMovementAllowed;

    public float CurrentPushVelocity => m_currentPushVelocity;

    public int LastPairIndex => m_lastPairIndex;

    public Transform? MovePlatformTransform => m_movePlatformTransform;

    public void Init(IPlayerInfo playerInfo, ICenterPosition centerPosition)
    {
        ArgumentNullException.ThrowIfNull(playerInfo);
        ArgumentNullException.ThrowIfNull(centerPosition);
        if (m_playerInfo is not null)
        {
            // Armed twice without a DeInit: undo the first arming so nothing is subscribed twice.
            DeInit();
        }
        var touch = TouchService ?? World.Services.Get<TouchService>() ?? Engine.Input.TouchService.Install(World);
        m_subscriptions.Add(touch.SubscribeFingerDown(OnFingerDown));
        m_subscriptions.Add(touch.SubscribeFingerUpdate(OnFingerUpdate));
        m_subscriptions.Add(touch.SubscribeFingerUp(OnFingerUp));

        m_playerInfo = playerInfo;
        m_playerMesh = playerInfo.PlayerMesh;
        m_currentPushVelocity = MovementConfig.MinPushVelocity;
        foreach (var part in LiveParts())
        {
            part.Init(MovementConfig.PartSettings, MovementConfig.MinPushVelocity, MovementConfig.PushAngleOffset, playerInfo, centerPosition);
        }

        var pivot = World.CreateGameObject(REFERENCE_POINT_NAME);
        pivot.Transform.SetParent(Transform, worldPositionStays: true);
        m_referencePoint = pivot.Transform;

        var bus = SignalBus ?? playerInfo.SignalBus;
        m_subscriptions.Add(bus.SubscribeId<Transform>(MovePlatform.ENABLE_ID, OnEnablePlatform));
        m_subscriptions.Add(bus.SubscribeId<Transform>(MovePlatform.DISABLE_ID, OnDisablePlatform));
        m_subscriptions.Add(bus.Subscribe<StickyPart>(OnStickyCollision));

        SetTimerAllowed(false);
        m_wasFirstTouch = false;
    }

    public void DeInit()
    {
        // A blob destroyed meanwhile (the lose panel) has already let go of its parts.
        foreach (var part in LiveParts())
        {
            part.DeInit();
        }
        if (m_referencePoint is not null)
        {
            if (!m_referencePoint.GameObject.IsDestroyed)
            {
                World.Destroy(m_referencePoint.GameObject);
            }
            m_referencePoint = null;
        }
        m_movePlatformTransform = null;
        m_subscriptions.Release();
        m_isMovementAllowed = false;
        m_playerInfo = null;
        m_playerMesh = null;
    }

    /// <summary>Forgets the blob (it is being destroyed), so nothing touches its parts any more.</summary>
    public void ForgetMesh() => m_playerMesh = null;

    public void Tick()
    {
        if (m_isMovementAllowed && StickyPlayerMesh is not null)
        {
            foreach (var part in LiveParts())
            {
                part.Tick();
            }
        }
    }

    /// <summary>Every sub-level start: movement and sticking on; the first one of a level also allows timers and places the pivot.</summary>
    public void OnStartGame()
    {
        m_isMovementAllowed = true;
        SetStickAllowed(true);
        if (m_wasFirstTouch)
        {
            return;
        }
        SetTimerAllowed(true);
        m_wasFirstTouch = true;
        if (m_referencePoint is null)
        {
            return;
        }
        var sum = Vector3.Zero;
        var mesh = StickyPlayerMesh;
        if (mesh is not null)
        {
            foreach (var part in mesh.Parts)
            {
                if (part is { IsDestroyed: false, IsStick: true })
                {
                    sum += part.Rigidbody.Position;
                }
            }
        }
        m_referencePoint.Position = sum * 0.5f;
    }

    public void SetMovementAllowed(bool isAllow) => m_isMovementAllowed = isAllow;

    public void SetTimerAllowed(bool isAllow)
    {
        foreach (var part in LiveParts())
        {
            part.SetTimerAllowed(isAllow);
        }
    }

    public void SetStickAllowed(bool isAllow)
    {
        foreach (var part in LiveParts())
        {
            part.IsStickAllowed = isAllow;
        }
    }

    public void SetStickDisabled(bool isDisabled)
    {
        foreach (var part in LiveParts())
        {
            part.IsStickDisabled = isDisabled;
        }
    }

    /// <summary>Releases every part for good (a fall or a push).</summary>
    public void DisableStickParts()
    {
        foreach (var part in LiveParts())
        {
            part.DisableStickPart();
            part.IsStickAllowed = false;
        }
    }

    /// <summary>Sticks the starting pair (pair 0) where it is, under the ceiling above it.</summary>
    public void SetStartStick()
    {
        foreach (var part in LiveParts())
        {
            if (part.PairIndex == 0)
            {
                part.SetStickPosition();
            }
        }
    }

    /// <summary>Frees every position and rotation axis of every body of the blob (the catapult throws it freely).</summary>
    public void DisableConstraits()
    {
        var mesh = StickyPlayerMesh;
        if (mesh is null)
        {
            return;
        }
        foreach (var body in mesh.Rigidbodies)
        {
            if (body is { IsDestroyed: false })
            {
                body.Constraints = RigidbodyConstraints.None;
            }
        }
    }

    public void OnFingerDown(Finger finger)
    {
        if (m_isMovementAllowed)
        {
            SetStickAllowed(true);
        }
    }

    public void OnFingerUpdate(Finger finger)
    {
        if (!m_isMovementAllowed)
        {
            return;
        }
        var config = MovementConfig;
        m_currentPushVelocity = CustomGameConfig.IsFeverMoving
            ? MathF.Min(config.MaxPushVelocity, m_currentPushVelocity + config.AccelerationSpeed * Time.DeltaTime)
            : config.MinPushVelocity;
        m_pushFrame = Time.FrameCount;
        m_stepsSincePush = 0;
        Push();
    }

    /// <summary>
    /// A long frame runs several physics steps after its one finger update, and the steps wear the push down: it is set
    /// again before each later step of the frame, as the frames in between would have done, so a swing goes the same at
    /// 30 frames a second as at 60 or 144. A frame of one step (every recorded run) pushes exactly as before.
    /// </summary>
    protected override void FixedUpdate()
    {
        if (m_pushFrame != Time.FrameCount)
        {
            return;
        }
        if (m_stepsSincePush++ > 0 && m_isMovementAllowed)
        {
            Push();
        }
    }

    private void Push()
    {
        if (m_referencePoint is null)
        {
            return;
        }
        var config = MovementConfig;
        var pivot = m_referencePoint.Position;
        var enableParticle = config.MaxPushVelocity - m_currentPushVelocity < FULL_SPEED_EPSILON;
        foreach (var part in LiveParts())
        {
            if (!part.IsStick)
            {
                part.UpdatePosition(pivot, m_currentPushVelocity, config.PushAngleOffset, enableParticle);
            }
        }
    }

    public void OnFingerUp(Finger finger)
    {
        if (!m_isMovementAllowed)
        {
            return;
        }
        m_currentPushVelocity = MovementConfig.MinPushVelocity;
        m_pushFrame = -1;
        foreach (var part in LiveParts())
        {
            if (!part.IsStick)
            {
                part.DisableVelocity();
                part.IsStickAllowed = false;
            }
        }
    }

    public void OnStickyCollision(StickyPart stickyPart)
    {
        ArgumentNullException.ThrowIfNull(stickyPart);
        if (m_referencePoint is null)
        {
            return;
        }
        var at = stickyPart.Rigidbody.Position;
        if (stickyPart.PairIndex == m_lastPairIndex)
        {
            m_referencePoint.Position = (m_referencePoint.Position + at) * 0.5f;
        }
        else
        {
            m_referencePoint.Position = at;
            m_lastPairIndex = stickyPart.PairIndex;
        }
    }

    public void OnEnablePlatform(Transform platformTransform)
    {
        if (m_referencePoint is null || ReferenceEquals(platformTransform, m_movePlatformTransform))
        {
            return;
        }
        m_movePlatformTransform = platformTransform;
        m_referencePoint.SetParent(platformTransform, worldPositionStays: true);
    }

    public void OnDisablePlatform(Transform platformTransform)
    {
        if (m_referencePoint is null || !ReferenceEquals(platformTransform, m_movePlatformTransform))
        {
            return;
        }
        m_movePlatformTransform = null;
        m_referencePoint.SetParent(Transform, worldPositionStays: true);
    }

    protected override void OnDestroy() => DeInit();

    private PartEnumerable LiveParts() => new(StickyPlayerMesh);
}
