using System.Numerics;
using StickyBlob.Engine.Animation;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Effects;
using StickyBlob.Engine.Haptics;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Mathematics;
using StickyBlob.Engine.Physics;
using StickyBlob.Engine.Rendering;
using StickyBlob.Engine.Tweening;

namespace StickyBlob.Game.Gameplay.Player;

/// <summary>
/// A sticky sphere of the blob. It clings to stick-layer surfaces it touches (its body turns kinematic), runs a
/// stick timer while its colour fades from the start to the end colour, releases the parts of the other pairs
/// whenever it sticks, and rides moving platforms.
/// </summary>
public sealed class StickyPart : Component, ICollisionEnterHandler
{
    public const string COLOR_PROPERTY = "_Color";
    public const string POP_SOUND = "Pop";
    public const string DISABLE_POP_SOUND = "DisablePop";

    private static readonly int OnCollisionHash = Animator.StringToHash("OnCollision");
    private static readonly int OnDisableHash = Animator.StringToHash("OnDisable");
    private static readonly int BlendHash = Animator.StringToHash("Blend");

    // Authored on the blob template.
    internal Rigidbody m_rigidbody = null!;
    internal Animator? m_animator;
    internal LoopingAnimation? m_stuckAnimation;
    internal MeshRenderer? m_meshRenderer;
    internal ParticleEffect? m_particleSystem;
    internal ParticleEffect? m_dynamicParticleSystem;
    internal SphereCollider? m_collider;
    internal int m_pairIndex;

    private StickPartSettings m_partSettings = new();
    private IPlayerInfo? m_playerInfo;
    private IDisposable? m_stickySubscription;
    private Transform? m_startParent;
    private MovePlatform? m_movePlatform;
    private bool m_isCatapultStickBlock;
    private Material? m_material;
    private Color m_defaultColor = Color.Black;
    private float m_maxVelocityToAnim;
    private bool m_isTimerAllowed;
    private Vector3 m_moveVector;

    // The stick timer and the cooldown are clocks of the part itself, run in its update: a stick, which happens a
    // few times a second, then allocates nothing (a tween and a routine per stick would).
    private bool m_timerRunning;
    private double m_timerElapsed;
    private bool m_cooldownRunning;
    private double m_cooldownEnd;
    private long m_cooldownFrame;

    [Inject(Optional = true)]
    public IHaptics? Haptics { get; set; }

    public bool IsStickDisabled { get; set; }

    public bool IsStickAllowed { get; set; }

    public bool IsStick => m_rigidbody.IsKinematic;

    public int PairIndex => m_pairIndex;

    public Rigidbody Rigidbody => m_rigidbody;

    public Vector3 MoveVector => m_moveVector;

    public bool IsTimerAllowed => m_isTimerAllowed;

    public bool IsCooldown => m_cooldownRunning;

    public Color CurrentColor => m_material?.GetColor(COLOR_PROPERTY) ?? m_defaultColor;

    public bool IsCatapultStickBlock
    {
        get => m_isCatapultStickBlock;
        set
        {
            m_isCatapultStickBlock = value;
            m_rigidbody.UseGravity = true;
            m_rigidbody.IsKinematic = false;
        }
    }

    /// <summary>
    /// A velocity of speed <paramref name="speed"/> at right angles to the line from the body to the pivot, in the
    /// Y–Z plane, turned by <paramref name="angleDegrees"/> about the world X axis.
    /// </summary>
    public static Vector3 PushVelocity(Vector3 pivot, Vector3 body, float speed, float angleDegrees)
    {
        var d = pivot - body;
        var w = new Vector3(0f, -d.Z, d.Y);
        var length = w.Length();
        var v = length > 0f ? w / length * speed : Vector3.Zero;
        var a = angleDegrees * MathUtil.Deg2Rad;
        var (sin, cos) = MathF.SinCos(a);
        return new Vector3(v.X, v.Y * cos - v.Z * sin, v.Y * sin + v.Z * cos);
    }

    public void Init(StickPartSettings partSettings, float minPushVelocity, float pushAngleOffset, IPlayerInfo playerInfo, ICenterPosition centerPosition)
    {
        m_playerInfo = playerInfo;
        m_partSettings = partSettings with { };
        m_startParent = Transform.Parent;
        m_stickySubscription?.Dispose();
        m_stickySubscription = playerInfo.SignalBus.Subscribe<StickyPart>(OnStickyCollision);
        if (m_meshRenderer is not null)
        {
            // The part tints its own copy of the material, never the shared one.
            m_material ??= m_meshRenderer.Material is { } shared ? new Material(shared) : new Material();
            m_meshRenderer.Material = m_material;
            m_defaultColor = m_material.GetColor(COLOR_PROPERTY);
        }
        m_moveVector = PushVelocity(centerPosition.Center, m_rigidbody.Position, minPushVelocity, pushAngleOffset);
        m_maxVelocityToAnim = m_moveVector.Length();
        SetTrail(false);
        IsCatapultStickBlock = false;
        IsStickDisabled = false;
    }

    public void DeInit()
    {
        m_stickySubscription?.Dispose();
        m_stickySubscription = null;
    }

    public void UpdatePosition(Vector3 playerCenter, float pushVelocity, float pushAngleOffset, bool enableParticle)
    {
        m_moveVector = PushVelocity(playerCenter, m_rigidbody.Position, pushVelocity, pushAngleOffset);
        m_rigidbody.Velocity = m_moveVector;
        SetTrail(enableParticle);
    }

    /// <summary>Snaps under a ceiling straight above and sticks there without sound (the level's starting pair).</summary>
    public void SetStickPosition()
    {
        var physics = PhysicsWorld.For(World);
        if (physics is not null && physics.Raycast(m_rigidbody.Position, Vector3.UnitY, out var hit))
        {
            var radius = m_collider?.Radius ?? 0f;
            m_rigidbody.Position = hit.Point + new Vector3(0f, radius, 0f);
        }
        SetSticky(true, false);
        IsStickAllowed = true;
    }

    public void Tick()
    {
        // A part that lay on the pivot's X line at start has no push speed: no blend then.
        var blend = m_maxVelocityToAnim > 0f ? m_rigidbody.Velocity.Length() / m_maxVelocityToAnim : 0f;
        m_animator?.SetFloat(BlendHash, blend);
    }

    public void SetTimerAllowed(bool isAllowed)
    {
        m_isTimerAllowed = isAllowed;
        if (!isAllowed)
        {
            TryDisableTimer();
            SetTrail(false);
        }
    }

    public void DisableStickPart()
    {
        if (IsStick)
        {
            m_playerInfo?.AudioManager.PlaySound(DISABLE_POP_SOUND, 1f, 2f);
        }
        m_playerInfo?.OnStickDisable();
        IsStickAllowed = false;
        m_isTimerAllowed = false;
        SetSticky(false, true);
        SetTrail(false);
    }

    public void DisableVelocity()
    {
        m_rigidbody.Velocity = Vector3.Zero;
        SetTrail(false);
    }

    public void FreezeStickyState(bool isFreeze)
    {
        m_rigidbody.UseGravity = !isFreeze;
        m_rigidbody.IsKinematic = isFreeze;
        if (m_stuckAnimation is not null)
        {
            m_stuckAnimation.Enabled = isFreeze;
        }
    }

    public void ResetColor()
    {
        if (!IsStickDisabled)
        {
            m_material?.SetColor(COLOR_PROPERTY, m_defaultColor);
        }
    }

    public void SetSticky(bool isStick, bool playVisual)
    {
        if (IsStickDisabled && !isStick)
        {
            return;
        }
        if (isStick)
        {
            var blocked = m_isCatapultStickBlock;
            FreezeStickyState(!blocked);
            if (!blocked)
            {
                Stick(playVisual);
                return;
            }
        }
        else
        {
            FreezeStickyState(false);
        }
        Release();
    }

    public void TryDisableTimer() => m_timerRunning = false;

    public void StopStickCooldown() => m_cooldownRunning = false;

    public void OnCollisionEnter(Collision collision)
    {
        if (IsStick || !IsStickAllowed || m_isCatapultStickBlock)
        {
            return;
        }
        var other = collision.GameObject;
        if (other.Layer != GameLayers.STICK_INDEX)
        {
            return;
        }
        if (other.GetComponent<MovePlatform>() is { } platform)
        {
            m_movePlatform = platform;
            platform.IncStick();
            Transform.SetParent(other.Transform, worldPositionStays: true);
        }
        SetSticky(true, true);
    }

    private void Stick(bool playVisual)
    {
        StartTimer();
        Transform.Rotation = Quaternion.Identity;
        m_animator?.SetTrigger(OnCollisionHash);
        m_material?.SetColor(COLOR_PROPERTY, m_partSettings.startColor);
        if (m_particleSystem is not null)
        {
            m_particleSystem.Transform.Position = m_rigidbody.Position;
            m_particleSystem.Play();
        }
        if (m_stuckAnimation is not null)
        {
            m_stuckAnimation.NormalizedTime = GameRandom.Global.Value;
        }
        if (playVisual)
        {
            m_playerInfo?.AudioManager.PlaySound(POP_SOUND, 1f, 0.02f);
            Haptics?.LightImpact();
        }
        m_playerInfo?.SignalBus.Fire(this);
    }

    private void Release()
    {
        m_animator?.SetTrigger(OnDisableHash);
        m_rigidbody.Velocity = Vector3.Zero;
        TryDisableTimer();
        ResetColor();
        if (m_movePlatform is not null)
        {
            Transform.SetParent(m_startParent, worldPositionStays: true);
            m_movePlatform.DecStick();
            m_movePlatform = null;
        }
        if (!m_cooldownRunning && GameObject.ActiveInHierarchy)
        {
            StartCooldown();
        }
    }

    /// <summary>Counts the stick timer and the cooldown on by the frame's game time.</summary>
    protected override void Update()
    {
        if (m_timerRunning)
        {
            TickTimer(Time.DeltaTime);
        }
        if (m_cooldownRunning && Time.FrameCount > m_cooldownFrame && Time.Time >= m_cooldownEnd - 1e-9)
        {
            // Whatever was set meanwhile, the end of the cooldown allows sticking.
            m_cooldownRunning = false;
            IsStickAllowed = true;
        }
    }

    private void StartTimer()
    {
        if (!m_isTimerAllowed)
        {
            return;
        }
        // A new stick starts the count again; the colour starts at the start colour.
        m_timerRunning = true;
        m_timerElapsed = 0;
        m_material?.SetColor(COLOR_PROPERTY, m_partSettings.startColor);
    }

    // The colour fades with the tweens' default easing, as the timer's tween used to; at the end the part lets go.
    private void TickTimer(float deltaTime)
    {
        var duration = m_partSettings.stickyTimer;
        m_timerElapsed += deltaTime;
        var done = !(duration > 0f) || m_timerElapsed >= duration;
        var progress = done ? 1f : (float)(m_timerElapsed / duration);
        var eased = Easing.Evaluate(TweenManager.Of(World).DefaultEase, progress);
        m_material?.SetColor(COLOR_PROPERTY, Color.LerpUnclamped(m_partSettings.startColor, m_partSettings.endColor, eased));
        if (done)
        {
            m_timerRunning = false;
            DisableStickPart();
        }
    }

    private void StartCooldown()
    {
        IsStickAllowed = false;
        m_cooldownRunning = true;
        m_cooldownFrame = Time.FrameCount;
        m_cooldownEnd = Time.Time + m_partSettings.onEndTimerCooldown;
    }

    private void OnStickyCollision(StickyPart stickyPart)
    {
        if (m_isCatapultStickBlock || m_pairIndex == stickyPart.m_pairIndex)
        {
            return;
        }
        m_moveVector = Vector3.Zero;
        SetSticky(false, true);
    }

    private void SetTrail(bool active)
    {
        if (m_dynamicParticleSystem is not null && m_dynamicParticleSystem.GameObject.ActiveSelf != active)
        {
            m_dynamicParticleSystem.GameObject.SetActive(active);
        }
    }

    protected override void OnDestroy()
    {
        DeInit();
        TryDisableTimer();
    }
}
