/*
 * Assembles a small camera scene in code and gives tests the handles to drive it. The manager sits
 * on the parent object and the camera on its child, so Rig is the parent's transform and the
 * camera keeps a local offset of its own. Tests move the watched point through Center or Stick,
 * then let time pass with Run or call the manager's FollowStep themselves.
 */
using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Rendering;
using StickyBlob.Engine.Signals;
using StickyBlob.Game.Gameplay.Cameras;
using StickyBlob.Game.Gameplay.Player;

namespace StickyBlob.Game.Tests.Cameras;

/// <summary>A world with the camera rig, its two remote-chosen configurations, a signal bus and a movable blob centre.</summary>
internal sealed class CameraRig : ICenterPosition
{
    private readonly StickyPlayer _player;

    public const float Dt = 1f / 60f;

    public CameraRig(CameraConfig? config = null)
    {
        World = new World();
        SignalBus = new SignalBus();
        // Uses the game's own declarations, so the tests fire the same signals and ids as the
        // installed game.
        StickyBlob.Game.Wiring.GameInstaller.DeclareSignals(SignalBus);
        Config = config ?? Make(new Vector3(0, 4, -8), smooth: 10f);
        Remote = new CameraRemoteConfig { m_newCameraConfig = Config, m_oldCameraConfig = Make(new Vector3(0, 10, -2), smooth: 10f, fov: 70f) };

        // Without a blob the player's centre is its own position.
        _player = World.CreateGameObject("Player").AddComponent<StickyPlayer>();

        var root = World.CreateGameObject("Cameras");
        // The root stays inactive while its components are added and wired, so the manager is
        // enabled only once its camera, configurations and player are in place.
        root.SetActive(false);
        var cameraObject = World.CreateGameObject("Camera", root.Transform);
        Camera = cameraObject.AddComponent<Camera>();
        Manager = root.AddComponent<CamerasManager>();
        Manager.m_camera = Camera;
        Manager.m_cameraRemoteConfig = Remote;
        Manager.m_player = _player;
        root.SetActive(true);
        // Injected after the rig was enabled, as a scene's objects are.
        Manager.SignalBus = SignalBus;
    }

    public World World { get; }

    public SignalBus SignalBus { get; }

    public CameraConfig Config { get; }

    public CameraRemoteConfig Remote { get; }

    public Camera Camera { get; }

    public CamerasManager Manager { get; }

    public Vector3 Center
    {
        get => _player.Transform.Position;
        set => _player.Transform.Position = value;
    }

    public Transform Rig => Manager.Transform;

    /// <summary>
    /// Smoothing is off unless asked for, but the platform values default to 10, so a test that
    /// needs exact positions on a platform must pass platformSmooth: 0f.
    /// </summary>
    public static CameraConfig Make(Vector3 offset, float smooth = 0f, float fov = 50f, Vector3 delta = default, float turn = 10f,
        float platformSmooth = 10f, float platformTurn = 10f) =>
        new()
        {
            m_cameraOffset = offset,
            m_cameraDelta = delta,
            m_fieldOfView = fov,
            m_smoothTime = smooth,
            m_rotationLerpSpeed = turn,
            m_platformSmoothTime = platformSmooth,
            m_platformRotationLerpSpeed = platformTurn,
        };

    public void Run(float seconds)
    {
        // Rounds to whole frames, since a division that lands just under 30 would lose a frame if
        // cut off. 0.75 s gives 45 frames, and less than half a frame gives none.
        var frames = (int)MathF.Round(seconds / Dt);
        for (var i = 0; i < frames; i++)
        {
            World.Frame(Dt);
        }
    }

    public StickyPart Stick(Vector3 position)
    {
        var go = World.CreateGameObject("part");
        go.Transform.Position = position;
        var part = go.AddComponent<StickyPart>();
        // Fired after the part has been placed, so a listener that reads its position gets the
        // final one.
        SignalBus.Fire(part);
        return part;
    }
}
