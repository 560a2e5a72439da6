using System.Collections;
using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Mathematics;
using StickyBlob.Engine.Rendering;
using StickyBlob.Engine.Routines;
using StickyBlob.Engine.Signals;
using StickyBlob.Game.Gameplay.Level;
using StickyBlob.Game.Gameplay.Player;

namespace StickyBlob.Game.Gameplay.Cameras;

/// <summary>
/// The camera rig of the game scene. Every physics step while following, it glides towards a point above and
/// behind the focus (the part that stuck last, else the blob's centre) and turns to look at it, with the values
/// of the current configuration; on a moving platform the offset turns with the platform. It also applies a
/// level's sky, fog and far clip plane.
/// </summary>
public sealed class CamerasManager : Component
{
    private const float MIN_START_POINT = 0.01f;
    private const string SKY_EXPONENT_PROPERTY = "_Exponent";

    // Authored: the camera, a child of the rig.
    internal Camera? m_camera;

    [Inject]
    internal CameraRemoteConfig? m_cameraRemoteConfig;

    [Inject]
    internal StickyPlayer? m_player;

    internal SignalBus? m_signalBus;

    private bool m_isFollow;
    private Vector3 m_currentTransformPositionSmoothVelocity;
    private Vector3 m_cameraCurrentTransformPositionSmoothVelocity;
    private Transform? m_lastStickTransform;
    private Transform? m_movePlatformTransform;
    private GradientBackgroundConfig? m_currentBackgroundConfig;
    private CameraConfig? m_targetCameraConfig;
    private ICenterPosition? m_targetCenterPosition;
    private RoutineHandle? m_setTargetCenterPositionRoutine;
    private RoutineHandle? m_setTargetCameraConfigRoutine;
    private Material? m_skybox;
    private IDisposable? m_sceneChangeSubscription;
    private IDisposable? m_stickSubscription;
    private IDisposable? m_enablePlatformSubscription;
    private IDisposable? m_disablePlatformSubscription;
    private static readonly CameraConfig FallbackConfig = new();

    public Camera? Camera => m_camera;

    /// <summary>The game's signal bus; a scene injected after it was enabled subscribes now.</summary>
    [Inject]
    public SignalBus? SignalBus
    {
        get => m_signalBus;
        set
        {
            Unsubscribe();
            m_signalBus = value;
            if (IsActiveAndEnabled)
            {
                Subscribe();
            }
        }
    }

    /// <summary>Follow on or off; the level and the catapult write it.</summary>
    public bool IsFollow
    {
        get => m_isFollow;
        set => m_isFollow = value;
    }

    public CameraConfig CurrentCameraConfig => m_targetCameraConfig ?? m_cameraRemoteConfig?.GetCameraConfig() ?? FallbackConfig;

    /// <summary>The temporary focus provider's centre when set, else the blob's centre.</summary>
    public Vector3 TargetCenter => m_targetCenterPosition?.Center ?? m_player?.Center ?? Transform.Position;

    /// <summary>What the rig looks at: the part that stuck last, else <see cref="TargetCenter"/>.</summary>
    public Vector3 Focus => LastStickTransform?.Position ?? TargetCenter;

    public Transform? LastStickTransform
    {
        get
        {
            // A blob destroyed under us (a level torn down mid-flight) must not be read.
            if (m_lastStickTransform is not null && m_lastStickTransform.GameObject.IsDestroyed)
            {
                m_lastStickTransform = null;
            }
            return m_lastStickTransform;
        }
    }

    public Transform? MovePlatformTransform => m_movePlatformTransform;

    public GradientBackgroundConfig? CurrentBackgroundConfig => m_currentBackgroundConfig;

    public void SetTargetCameraConfig(CameraConfig? targetCameraConfig, bool forceCameraReposition)
    {
        m_targetCameraConfig = targetCameraConfig;
        if (!forceCameraReposition)
        {
            return;
        }
        var focus = Focus;
        var config = CurrentCameraConfig;
        Transform.Position = focus + config.CameraOffset;
        LookAt(focus);
        if (m_camera is not null)
        {
            m_camera.Transform.LocalPosition = config.CameraDelta;
        }
        m_currentTransformPositionSmoothVelocity = Vector3.Zero;
    }

    /// <summary>Switches the configuration after <paramref name="delay"/> seconds of game time; a newer call cancels a waiting one.</summary>
    public void SetTargetCameraConfig(CameraConfig? targetCameraConfig, bool forceCameraReposition, float delay)
    {
        StopRoutine(ref m_setTargetCameraConfigRoutine);
        if (delay > 0f)
        {
            m_setTargetCameraConfigRoutine = StartRoutine(SetTargetCameraConfigLater(targetCameraConfig, forceCameraReposition, delay));
        }
        else
        {
            SetTargetCameraConfig(targetCameraConfig, forceCameraReposition);
        }
    }

    /// <summary>Sets (or with none clears) the temporary focus provider after <paramref name="delay"/> seconds; a newer call cancels a waiting one.</summary>
    public void SetTargetCenterPosition(ICenterPosition? targetCenterPosition, float delay)
    {
        StopRoutine(ref m_setTargetCenterPositionRoutine);
        if (delay > 0f)
        {
            m_setTargetCenterPositionRoutine = StartRoutine(SetTargetCenterPositionLater(targetCenterPosition, delay));
        }
        else
        {
            m_targetCenterPosition = targetCenterPosition;
        }
    }

    /// <summary>Follow on or off; turning it on with a reposition snaps the rig to <paramref name="startPoint"/> (or the focus provider when it is at the origin).</summary>
    public void SetFollowAllowed(bool isAllow, bool withReposition, Vector3 startPoint)
    {
        m_isFollow = isAllow;
        if (!isAllow || !withReposition)
        {
            return;
        }
        var point = startPoint.Length() > MIN_START_POINT ? startPoint : TargetCenter;
        var config = CurrentCameraConfig;
        Transform.Position = point + config.CameraOffset;
        LookAt(point);
        if (m_camera is not null)
        {
            m_camera.Transform.LocalPosition = config.CameraDelta;
        }
        AcceptDefaultCameraValues();
    }

    public void AcceptDefaultCameraValues()
    {
        if (m_camera is null)
        {
            return;
        }
        var config = CurrentCameraConfig;
        m_camera.FieldOfView = config.FieldOfView;
        m_camera.UsePhysicalProperties = config.IsCameraPhysics;
    }

    /// <summary>Level teardown: stop following and forget the stuck part and the platform, which belong to the blob and level going away.</summary>
    public void DeInit()
    {
        m_isFollow = false;
        m_lastStickTransform = null;
        m_movePlatformTransform = null;
        StopRoutine(ref m_setTargetCenterPositionRoutine);
        m_targetCenterPosition = null;
    }

    /// <summary>Applies the sky, fog and far clip plane of <paramref name="config"/> (when enabling) or of the last one set.</summary>
    public void SetGradientBGEnabled(bool isEnable, GradientBackgroundConfig? config)
    {
        if (isEnable)
        {
            if (config is null)
            {
                Log.Warning($"{this}: background enabled without a configuration; keeping the last one");
            }
            else
            {
                m_currentBackgroundConfig = config;
                if (m_camera is not null)
                {
                    m_camera.FarClipPlane = config.CameraFarClipPlane;
                }
            }
            SubscribeSceneChange();
        }
        var current = m_currentBackgroundConfig;
        if (current is null)
        {
            return;
        }
        var settings = RenderSettings.For(World);
        ApplySkyColors(settings, current);
        settings.Fog = current.IsFogActive;
        if (current.IsFogActive)
        {
            settings.FogStartDistance = current.CameraDistanceMin;
            settings.FogEndDistance = current.CameraDistanceMax;
            settings.FogColor = current.Gradient.Evaluate(1f);
            if (m_camera is not null)
            {
                m_camera.BackgroundColor = settings.FogColor;
            }
        }
    }

    public void ClearLastStickTranform() => m_lastStickTransform = null;

    public void OnStickCollision(StickyPart stickyPart) => m_lastStickTransform = stickyPart?.Transform;

    public void OnEnablePlatform(Transform platformTransform)
    {
        if (!ReferenceEquals(platformTransform, m_movePlatformTransform))
        {
            m_movePlatformTransform = platformTransform;
        }
    }

    public void OnDisablePlatform(Transform platformTransform)
    {
        if (ReferenceEquals(platformTransform, m_movePlatformTransform))
        {
            m_movePlatformTransform = null;
        }
    }

    protected override void OnEnable() => Subscribe();

    protected override void OnDisable()
    {
        Unsubscribe();
        UnsubscribeSceneChange();
    }

    private void Subscribe()
    {
        if (m_signalBus is null || m_stickSubscription is not null)
        {
            return;
        }
        m_stickSubscription = m_signalBus.Subscribe<StickyPart>(OnStickCollision);
        m_enablePlatformSubscription = m_signalBus.SubscribeId<Transform>(MovePlatform.ENABLE_ID, OnEnablePlatform);
        m_disablePlatformSubscription = m_signalBus.SubscribeId<Transform>(MovePlatform.DISABLE_ID, OnDisablePlatform);
    }

    private void Unsubscribe()
    {
        m_stickSubscription?.Dispose();
        m_enablePlatformSubscription?.Dispose();
        m_disablePlatformSubscription?.Dispose();
        m_stickSubscription = m_enablePlatformSubscription = m_disablePlatformSubscription = null;
    }

    protected override void FixedUpdate()
    {
        if (m_isFollow)
        {
            FollowStep(Time.FixedDeltaTime);
        }
    }

    /// <summary>One follow step of <paramref name="dt"/> seconds; allocates nothing.</summary>
    internal void FollowStep(float dt)
    {
        var config = CurrentCameraConfig;
        var offset = config.CameraOffset;
        var smooth = config.SmoothTime;
        var turn = config.RotationLerpSpeed;
        var platform = m_movePlatformTransform;
        if (platform is not null && platform.GameObject.IsDestroyed)
        {
            m_movePlatformTransform = platform = null;
        }
        if (platform is not null)
        {
            offset = Vector3.Transform(offset, platform.Rotation);
            turn = config.PlatformRotationLerpSpeed;
            smooth = config.PlatformSmoothTime;
        }
        var focus = Focus;
        if (m_camera is not null)
        {
            var cameraTransform = m_camera.Transform;
            cameraTransform.LocalPosition = MathUtil.SmoothDamp(cameraTransform.LocalPosition, config.CameraDelta, ref m_cameraCurrentTransformPositionSmoothVelocity, smooth * dt, dt);
        }
        var position = MathUtil.SmoothDamp(Transform.Position, focus + offset, ref m_currentTransformPositionSmoothVelocity, smooth * dt, dt);
        Transform.Position = position;
        var look = focus - position;
        if (look.LengthSquared() > 1e-12f)
        {
            // Shortest-way blend: the look rotation may come with either sign, and a plain componentwise blend
            // of opposite signs turns the long way or collapses to a zero quaternion.
            Transform.Rotation = MathUtil.Nlerp(Transform.Rotation, Engine.Core.Transform.LookRotation(look, Vector3.UnitY), Math.Clamp(turn * dt, 0f, 1f));
        }
        if (m_camera is not null)
        {
            var t = smooth > 0f ? Math.Clamp(dt / smooth, 0f, 1f) : 1f;
            // An authored angle outside the lens range would be refused (and logged) every step.
            m_camera.FieldOfView = MathUtil.Lerp(m_camera.FieldOfView, Math.Clamp(config.FieldOfView, 1f, 179f), t);
            m_camera.UsePhysicalProperties = config.IsCameraPhysics;
        }
    }

    private void LookAt(Vector3 point)
    {
        var look = point - Transform.Position;
        if (look.LengthSquared() > 1e-12f)
        {
            Transform.Rotation = Engine.Core.Transform.LookRotation(look, Vector3.UnitY);
        }
    }

    // The scene's sky becomes a copy of its own once, and later calls recolour that copy instead of copying again.
    private void ApplySkyColors(RenderSettings settings, GradientBackgroundConfig config)
    {
        if (m_skybox is null || !ReferenceEquals(settings.Skybox, m_skybox))
        {
            m_skybox = settings.Skybox is { } authored ? new Material(authored) : RenderSettings.GradientSky(Color.White, Color.White);
            settings.Skybox = m_skybox;
        }
        m_skybox.SetColor(Material.TopColorProperty, config.Gradient.Evaluate(0f));
        m_skybox.SetColor(Material.BottomColorProperty, config.Gradient.Evaluate(1f));
        m_skybox.SetFloat(SKY_EXPONENT_PROPERTY, Math.Max(0.01f, config.Exponent));
        // The level's ambient belongs to its sky: without it every level is lit by whatever ambient came before.
        settings.AmbientLight = config.AmbientColor;
    }

    private void OnActiveSceneChanged(Scene previous, Scene next)
    {
        UnsubscribeSceneChange();
        var config = m_currentBackgroundConfig;
        if (config is null)
        {
            return;
        }
        var settings = RenderSettings.For(World);
        settings.FogColor = config.Gradient.Evaluate(1f);
        if (m_camera is not null)
        {
            m_camera.BackgroundColor = settings.FogColor;
        }
        ApplySkyColors(settings, config);
    }

    private void SubscribeSceneChange()
    {
        if (m_sceneChangeSubscription is null)
        {
            var scenes = World.Scenes;
            m_sceneChangeSubscription = EventSubscription.Of<Action<Scene, Scene>>(OnActiveSceneChanged, h => scenes.ActiveSceneChanged += h, h => scenes.ActiveSceneChanged -= h);
        }
    }

    private void UnsubscribeSceneChange()
    {
        m_sceneChangeSubscription?.Dispose();
        m_sceneChangeSubscription = null;
    }

    private IEnumerator SetTargetCameraConfigLater(CameraConfig? config, bool force, float delay)
    {
        yield return new WaitForSeconds(delay);
        m_setTargetCameraConfigRoutine = null;
        SetTargetCameraConfig(config, force);
    }

    private IEnumerator SetTargetCenterPositionLater(ICenterPosition? target, float delay)
    {
        yield return new WaitForSeconds(delay);
        m_setTargetCenterPositionRoutine = null;
        m_targetCenterPosition = target;
    }

    private void StopRoutine(ref RoutineHandle? handle)
    {
        if (handle is not null)
        {
            StopRoutine(handle);
            handle = null;
        }
    }
}
