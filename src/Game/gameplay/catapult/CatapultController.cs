/*
 * Runs one throw as a sequence of states. Setup splits the blob's parts into a held and a pulled
 * half and starts the hands routine; the state stays at waiting until that routine ends and sets
 * aim. From then on the touch callbacks claim one finger and turn its position into a strength and
 * a world target, and Update puts the pulled parts on that target. Lifting the finger calls
 * ThrowPlayer, which frees both halves and pushes the pulled one. The state and the claimed finger
 * index gate these steps, and Dispose ends the touch subscriptions until another Setup.
 */
using System.Collections;
using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Input;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Physics;
using StickyBlob.Engine.Rendering;
using StickyBlob.Engine.Routines;
using StickyBlob.Engine.Signals;
using StickyBlob.Game.Gameplay.Cameras;
using StickyBlob.Game.Gameplay.Player;

namespace StickyBlob.Game.Gameplay.Catapult;

/// <summary>
/// The slingshot on the finish platform. Its hands take hold of one half of the blob; the finger drags the other
/// half back and lets go, and the pulled half is flung towards the held one. Only the vertical distance of the
/// finger from the catapult on screen sets the strength; the direction comes from the finger's world point.
/// </summary>
public sealed class CatapultController : Component, ICenterPosition, IDisposable
{
    public const string SETUP_ID = "CatapultControllerSetup";
    public const string DISPOSE_ID = "CatapultControllerDispose";
    /// <summary>
    /// Carries the raw aim factor, which can go above 1 when the catapult is not at mid-screen.
    /// </summary>
    public const string PULLING_FORCE_RATIO_ID = "CatapultPullingForceRatio";
    public const int FINGER_DEFAULT_INDEX = -5;
    public const float HANDS_DURATION = 1.2f;

    /// <summary>The reference canvas the finger positions are given in (pixels, origin top left).</summary>
    public static readonly Vector2 ReferenceScreen = new(1080f, 1920f);

    /// <summary>
    /// Anchor i receives held part i, and the mean of the anchors is the catapult's centre; null
    /// entries are skipped.
    /// </summary>
    internal Transform[] m_handAnchorTransforms = [];
    internal CameraConfig? m_cameraConfig;
    internal float m_aimCameraTouchDistance = 0.1f;
    internal CatapultCurve m_aimPlayerAnimationCurve = new();
    /// <summary>
    /// The clamped curve value blends between these two distances: 0.5 puts the pulled parts 1 +
    /// 2.6 * 0.5 = 2.3 units from the centre.
    /// </summary>
    internal float m_aimPlayerMinDistance = 1f;
    internal float m_aimPlayerMaxDistance = 3.6f;
    internal float m_playerMinForce = 1f;
    internal float m_playerMaxForce = 10f;
    internal float m_directionLightRotationDuration = 0.5f;
    internal float m_throwOutcomeTimeout = 6f;
    internal Vector2 m_screenSize = ReferenceScreen;

    // The touch subscriptions one setup made, released by its dispose.
    private readonly Subscriptions m_subscriptions = new();
    /// <summary>
    /// Holds FINGER_DEFAULT_INDEX while no finger has been claimed; other fingers are ignored until
    /// the claimed one lifts.
    /// </summary>
    private int m_fingerIndex = FINGER_DEFAULT_INDEX;
    private StickyPart[] m_targetStickyParts = [];
    /// <summary>
    /// Null before the first Setup and again once a destroyed part is met; OnFingerDown, Update and
    /// ThrowPlayer take null as nothing to pull.
    /// </summary>
    private StickyPart[]? m_nonKinematicStickyParts;
    private Vector3 m_targetSticksWorldPosition;
    private Vector3 m_touchWorldPosition;
    private StickyPlayerController? m_stickyPlayerController;
    private Vector3 m_catapultCenter;
    /// <summary>
    /// Vertical finger distance in half screen heights, not clamped here; the curve result and the
    /// throw force are clamped where they are used.
    /// </summary>
    private float m_aimDistanceFactor;
    private ECatapultState m_catapultState;
    private RoutineHandle? m_moveHandsRoutine;
    private TouchService? m_touch;
    private bool m_warnedScreen;

    public enum ECatapultState
    {
        undefined = 0,
        aim = 1,
        throwing = 2,
        falling = 3,
        waiting = 4,
    }

    [Inject]
    public SignalBus SignalBus { get; set; } = null!;

    [Inject(Optional = true)]
    public CustomGameConfig? CustomGameConfig { get; set; }

    [Inject(Optional = true)]
    public CamerasManager? CamerasManager { get; set; }

    /// <summary>Raised once per setup when the pulled half is released.</summary>
    public event Action? Thrown;

    public Vector3 Center => m_catapultCenter;

    public CameraConfig? CameraConfig => m_cameraConfig;

    public float DirectionLightRotationDuration => m_directionLightRotationDuration;

    /// <summary>Seconds after a throw without any outcome before the level counts it as complete.</summary>
    public float ThrowOutcomeTimeout => m_throwOutcomeTimeout;

    public ECatapultState State => m_catapultState;

    public float AimDistanceFactor => m_aimDistanceFactor;

    public int FingerIndex => m_fingerIndex;

    public Vector3 TargetSticksWorldPosition => m_targetSticksWorldPosition;

    public IReadOnlyList<StickyPart> HeldParts => m_targetStickyParts;

    public IReadOnlyList<StickyPart>? PulledParts => m_nonKinematicStickyParts;

    public bool IsSubscribed { get; private set; }

    // Off unless the bound config turns the finish catapult on.
    protected override void Start() => GameObject.SetActive(CustomGameConfig?.IsFinishCatapult ?? false);

    /// <summary>
    /// Prepares a throw and can run again: the halves are rebuilt, a running hands routine is
    /// replaced and touch is subscribed only if it is not already. Without a mesh both halves are
    /// empty, yet the rest of the setup still runs.
    /// </summary>
    public void Setup(StickyPlayerController stickyPlayerController)
    {
        ArgumentNullException.ThrowIfNull(stickyPlayerController);
        m_stickyPlayerController = stickyPlayerController;
        m_catapultState = ECatapultState.waiting;
        stickyPlayerController.DisableConstraits();

        var mesh = stickyPlayerController.StickyPlayerMesh;
        if (mesh is null)
        {
            Log.Warning($"Catapult '{Name}': the blob has no body; nothing to hold");
        }
        var up = mesh?.UpStickyParts;
        var down = mesh?.DownStickyParts;
        var downStuck = false;
        // One stuck part in the lower half is enough to make it the held half; if none is stuck,
        // the upper half is held and the lower one pulled.
        foreach (var part in down ?? [])
        {
            downStuck |= part is not null && part.IsStick;
        }
        m_targetStickyParts = Copy(downStuck ? down : up);
        m_nonKinematicStickyParts = Copy(downStuck ? up : down);

        // Each half over its own parts: the halves need not be the same size.
        foreach (var held in m_targetStickyParts)
        {
            // The block flag stays set on both halves until Release clears it at the throw.
            held.IsCatapultStickBlock = true;
            held.ResetColor();
            held.Rigidbody.UseGravity = true;
            held.Rigidbody.IsKinematic = false;
        }
        foreach (var pulled in m_nonKinematicStickyParts)
        {
            pulled.IsCatapultStickBlock = true;
            pulled.ResetColor();
        }

        // Two hands routines at once would both write part positions, and the older one could
        // switch to aim too early.
        if (m_moveHandsRoutine is not null)
        {
            StopRoutine(m_moveHandsRoutine);
        }
        // Touches are ignored until the callback sets aim, so the blob cannot be pulled while the
        // hands are still closing.
        m_moveHandsRoutine = StartRoutine(MoveHands(m_targetStickyParts, 0f, HANDS_DURATION, () => m_catapultState = ECatapultState.aim));

        Subscribe();
        m_catapultCenter = AnchorsCenter();
        // Fired last, so listeners receive a controller whose halves and centre are already set.
        SignalBus.TryFireId(SETUP_ID, this);
    }

    public void Dispose()
    {
        Unsubscribe();
        m_fingerIndex = FINGER_DEFAULT_INDEX;
        SignalBus?.TryFireId(DISPOSE_ID, this);
    }

    /// <summary>
    /// Claims the first finger that lands during aim and makes the pulled parts kinematic, so
    /// gravity and collisions do not fight the positions Update writes.
    /// </summary>
    public void OnFingerDown(Finger finger)
    {
        if (m_catapultState != ECatapultState.aim || m_fingerIndex != FINGER_DEFAULT_INDEX)
        {
            return;
        }
        m_fingerIndex = finger.Index;
        if (m_nonKinematicStickyParts is not { } pulled)
        {
            return;
        }
        foreach (var part in pulled)
        {
            if (part is null || part.IsDestroyed)
            {
                m_nonKinematicStickyParts = null;
                return;
            }
            part.Rigidbody.IsKinematic = true;
            part.Rigidbody.UseGravity = false;
        }
        // Computed at once, so the next Update does not place the parts on a target left from an
        // earlier pull.
        CalculateTargetSkicksWorldPosition(finger);
    }

    public void OnFingerUpdate(Finger finger)
    {
        if (m_catapultState == ECatapultState.aim && finger.Index == m_fingerIndex)
        {
            CalculateTargetSkicksWorldPosition(finger);
        }
    }

    public void OnFingerUp(Finger finger)
    {
        if (m_catapultState != ECatapultState.aim || finger.Index != m_fingerIndex)
        {
            return;
        }
        m_fingerIndex = FINGER_DEFAULT_INDEX;
        ThrowPlayer();
    }

    /// <summary>
    /// Turns the finger into a strength factor, a world target for the pulled parts and a signal
    /// for listeners. Needs m_catapultCenter from Setup, as direction and distance are both
    /// measured from it.
    /// </summary>
    public void CalculateTargetSkicksWorldPosition(Finger finger)
    {
        ArgumentNullException.ThrowIfNull(finger);
        var camera = Camera.Main(World);
        var height = m_screenSize.Y;
        // The negated comparisons also reject NaN, which a plain test for zero or less would let
        // through.
        if (camera is null || !(height > 0f) || !(m_screenSize.X > 0f))
        {
            if (!m_warnedScreen)
            {
                m_warnedScreen = true;
                Log.Warning($"Catapult '{Name}': no camera or no screen size ({m_screenSize}); the aim stays at rest");
            }
            m_aimDistanceFactor = 0f;
            m_targetSticksWorldPosition = m_catapultCenter;
            SignalBus.TryFireId(PULLING_FORCE_RATIO_ID, m_aimDistanceFactor);
            return;
        }
        var centerViewport = camera.WorldToViewportPoint(m_catapultCenter);
        // Viewport y grows upwards and finger y downwards, hence the flip: on a height of 1920,
        // viewport 0.75 becomes pixel 480.
        var centerY = (1f - centerViewport.Y) * height;
        // With the centre at pixel 960 of 1920, a finger at 1440 gives 480 / 960 = 0.5; above or
        // below the centre counts the same.
        m_aimDistanceFactor = MathF.Abs(finger.ScreenPosition.Y - centerY) / (height * 0.5f);
        m_touchWorldPosition = ScreenToWorld(camera, finger.ScreenPosition, m_aimCameraTouchDistance);
        var offset = m_touchWorldPosition - m_catapultCenter;
        // A finger point on the centre has no direction, and normalizing a zero vector would give
        // NaN; the target then stays at the centre.
        var dir = offset.LengthSquared() > 1e-12f ? Vector3.Normalize(offset) : Vector3.Zero;
        var c = Math.Clamp(m_aimPlayerAnimationCurve.Evaluate(m_aimDistanceFactor), 0f, 1f);
        var distance = m_aimPlayerMinDistance + (m_aimPlayerMaxDistance - m_aimPlayerMinDistance) * c;
        m_targetSticksWorldPosition = m_catapultCenter + dir * distance;
        SignalBus.TryFireId(PULLING_FORCE_RATIO_ID, m_aimDistanceFactor);
    }

    /// <summary>
    /// Frees both halves and gives each pulled part an impulse. Does nothing while the hands are
    /// closing, after a throw, or without a pulled half.
    /// </summary>
    public void ThrowPlayer()
    {
        if (m_nonKinematicStickyParts is not { } pulled || m_catapultState is ECatapultState.throwing or ECatapultState.waiting)
        {
            return;
        }
        // Set before any part is released, so Update stops moving them and a second call returns
        // early.
        m_catapultState = ECatapultState.throwing;
        var t = Math.Clamp(m_aimDistanceFactor, 0f, 1f);
        // A factor of 0.5 gives 1 + 9 * 0.5 = 5.5 with the default forces; factors above 1 give
        // the maximum of 10.
        var force = m_playerMinForce + (m_playerMaxForce - m_playerMinForce) * t;
        for (var i = 0; i < pulled.Length; i++)
        {
            var part = pulled[i];
            if (part is null || part.IsDestroyed)
            {
                m_nonKinematicStickyParts = null;
                return;
            }
            // Must come before the impulse, because a kinematic body does not respond to forces.
            Release(part);
            // Towards the held part of the same index; a larger pulled half aims at the held half's last part.
            var held = m_targetStickyParts.Length > 0 ? m_targetStickyParts[Math.Min(i, m_targetStickyParts.Length - 1)] : null;
            var towards = (held?.Rigidbody.Position ?? m_catapultCenter) - part.Rigidbody.Position;
            if (towards.LengthSquared() > 1e-12f)
            {
                part.Rigidbody.AddForce(Vector3.Normalize(towards) * force, ForceMode.Impulse);
            }
        }
        foreach (var held in m_targetStickyParts)
        {
            if (held is not null && !held.IsDestroyed)
            {
                Release(held);
            }
        }
        CamerasManager?.SetTargetCenterPosition(null, 0f);
        Thrown?.Invoke();
    }

    /// <summary>The world point under a screen position (reference pixels, y down) at a depth in front of the camera.</summary>
    public Vector3 ScreenToWorld(Camera camera, Vector2 screen, float depth)
    {
        ArgumentNullException.ThrowIfNull(camera);
        // Maps pixels to -1..1 with y flipped: x 0 is -1, 540 of 1080 is 0, and y 0 is +1 at the
        // top. Both screen sides must be above zero, which the aim calculation checks before it
        // calls this.
        var ndcX = screen.X / m_screenSize.X * 2f - 1f;
        var ndcY = 1f - screen.Y / m_screenSize.Y * 2f;
        // Half the vertical field of view sets the height of the view at depth 1; the aspect
        // widens it for x.
        var tan = MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
        var local = new Vector3(ndcX * tan * camera.Aspect, ndcY * tan, 1f) * depth;
        return camera.Transform.Position + Vector3.Transform(local, camera.Transform.Rotation);
    }

    /// <summary>
    /// Holds the pulled parts on the target only while a claimed finger is aiming. They share one
    /// point, so their rotation is the same too, with local up facing away from the blob's centre.
    /// </summary>
    protected override void Update()
    {
        if (m_fingerIndex == FINGER_DEFAULT_INDEX || m_catapultState != ECatapultState.aim || m_nonKinematicStickyParts is not { } pulled)
        {
            return;
        }
        var center = m_stickyPlayerController?.Center ?? m_catapultCenter;
        foreach (var part in pulled)
        {
            if (part is null || part.IsDestroyed)
            {
                m_nonKinematicStickyParts = null;
                return;
            }
            part.Rigidbody.Position = m_targetSticksWorldPosition;
            var up = part.Rigidbody.Position - center;
            if (up.LengthSquared() > 1e-12f)
            {
                part.Transform.Rotation = FromTo(Vector3.UnitY, Vector3.Normalize(up));
            }
        }
    }

    protected override void OnDestroy() => Unsubscribe();

    /// <summary>
    /// Makes a part dynamic again and lifts the stick block that Setup placed.
    /// </summary>
    private static void Release(StickyPart part)
    {
        part.Rigidbody.UseGravity = true;
        part.Rigidbody.IsKinematic = false;
        part.IsCatapultStickBlock = false;
        part.IsStickAllowed = true;
    }

    /// <summary>
    /// Glides the held parts to their anchors, freezes them there and then calls onFinish. It works
    /// on the array it was given, and parts without an anchor of the same index are neither moved
    /// nor frozen.
    /// </summary>
    private IEnumerator MoveHands(StickyPart[] parts, float delay, float duration, Action onFinish)
    {
        yield return delay > 0f ? new WaitForSeconds(delay) : null;
        var count = Math.Min(parts.Length, m_handAnchorTransforms.Length);
        var start = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            start[i] = parts[i].Rigidbody.Position;
        }
        var elapsed = 0f;
        while (elapsed < duration)
        {
            // Linear progress from the recorded start: 0.6 s of 1.2 s puts the part halfway.
            var k = Math.Clamp(elapsed / duration, 0f, 1f);
            for (var i = 0; i < count; i++)
            {
                if (parts[i] is { IsDestroyed: false } part && m_handAnchorTransforms[i] is { } anchor)
                {
                    part.Rigidbody.Position = start[i] + (anchor.Position - start[i]) * k;
                    // Held parts are dynamic with gravity on, so the speed they gather between
                    // frames is cleared each time.
                    part.Rigidbody.Velocity = Vector3.Zero;
                }
            }
            yield return null;
            elapsed += World.Time.DeltaTime;
        }
        // The loop ends without drawing progress 1, so the parts are set exactly on the anchors
        // before they are frozen.
        for (var i = 0; i < count; i++)
        {
            if (parts[i] is { IsDestroyed: false } part && m_handAnchorTransforms[i] is { } anchor)
            {
                part.Rigidbody.Position = anchor.Position;
                part.FreezeStickyState(true);
            }
        }
        // Cleared before the callback, so a later Setup does not try to stop a finished routine.
        m_moveHandsRoutine = null;
        onFinish();
    }

    /// <summary>
    /// Averages the anchors that exist and falls back to the catapult's own position when there are
    /// none.
    /// </summary>
    private Vector3 AnchorsCenter()
    {
        var sum = Vector3.Zero;
        var n = 0;
        foreach (var anchor in m_handAnchorTransforms)
        {
            if (anchor is not null)
            {
                sum += anchor.Position;
                n++;
            }
        }
        return n > 0 ? sum / n : Transform.Position;
    }

    private void Subscribe()
    {
        if (IsSubscribed)
        {
            return;
        }
        m_touch ??= World.Services.Get<TouchService>();
        // IsSubscribed stays false here, so a later Setup looks for the service again.
        if (m_touch is null)
        {
            Log.Warning($"Catapult '{Name}': no touch service; it cannot be aimed");
            return;
        }
        m_subscriptions.Add(m_touch.SubscribeFingerDown(OnFingerDown));
        m_subscriptions.Add(m_touch.SubscribeFingerUpdate(OnFingerUpdate));
        m_subscriptions.Add(m_touch.SubscribeFingerUp(OnFingerUp));
        IsSubscribed = true;
    }

    private void Unsubscribe()
    {
        m_subscriptions.Release();
        IsSubscribed = false;
    }

    /// <summary>
    /// Takes a snapshot without nulls, so later changes to the source list do not shift the indices
    /// used here; a null list gives an empty array.
    /// </summary>
    private static StickyPart[] Copy(IReadOnlyList<StickyPart>? parts)
    {
        if (parts is null)
        {
            return [];
        }
        var list = new List<StickyPart>(parts.Count);
        foreach (var part in parts)
        {
            if (part is not null)
            {
                list.Add(part);
            }
        }
        return list.ToArray();
    }

    /// <summary>
    /// Shortest rotation between two unit vectors, built from their cross product and 1 + dot. From
    /// up to +X the axis is -Z and the dot 0, which normalizes to a quarter turn.
    /// </summary>
    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var dot = Vector3.Dot(from, to);
        // For opposite vectors both terms vanish and cannot be normalized. A half turn about X is
        // right here because the caller passes Y as the start, which is perpendicular to X.
        if (dot < -0.999999f)
        {
            return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        }
        var axis = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(axis, 1f + dot));
    }
}
