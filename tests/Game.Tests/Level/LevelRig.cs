/*
 * Assembles a whole level scene in one constructor call so that tests can drive it frame by frame.
 * The order is fixed: world services, container bindings, main camera, player with its blob, the
 * optional camera rig and last the level root, because later objects are injected from what was
 * bound before them. Player, camera rig and level are put together on inactive objects, injected
 * and only then activated. Afterwards a test advances time with Run, fakes the finishing contact
 * with TouchFinishAndStick and reads Reports; RebuildBlob gives the same player a new mesh for
 * another level.
 */
using System.Numerics;
using Korvel.Core.Audio;
using Korvel.GameCore.States;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Input;
using StickyBlob.Engine.Physics;
using StickyBlob.Engine.Rendering;
using StickyBlob.Engine.Signals;
using StickyBlob.Engine.Tweening;
using StickyBlob.Engine.Effects;
using StickyBlob.Game.Gameplay.Cameras;
using StickyBlob.Game.Gameplay.Catapult;
using StickyBlob.Game.Gameplay.Level;
using StickyBlob.Game.Gameplay.Player;
using StickyBlob.Game.Tests.Player;

namespace StickyBlob.Game.Tests.Level;

/// <summary>
/// A level root with its finish platform and catapult in a world with real physics, the real state hub (counting
/// reports), a long-lived player and, when asked, a small blob of two halves built by code.
/// </summary>
internal sealed class LevelRig
{
    public LevelRig(int upParts = 2, int downParts = 2, bool withBlob = true, bool withCameras = false)
    {
        _ = new StickyRig(); // defines the stick layer
        // The throw-target flag is static and outlives a rig, so it is cleared before any target
        // of this rig exists.
        ThrowTargetController.ResetShared();
        World = new World();
        PhysicsWorld.Install(World);
        TweenManager.Install(World);
        ParticleEffectSystem.Install(World);
        Touch = TouchService.Install(World, Fingers);
        Signals = SignalBusInstaller.Install(Container);
        StickyBlob.Game.Wiring.GameInstaller.DeclareSignals(Container);
        Container.BindInstance(World);
        // One proxy instance answers for both types, so a result reported through ILevelResult
        // raises the events that are recorded in Reports below.
        Container.Bind(typeof(StateManagerProxy), typeof(ILevelResult)).FromInstance(Proxy).AsSingle();
        Container.Bind<IAudioManager>().FromInstance(new StickyRig.SoundLog()).AsSingle();
        Container.BindInstance(Config);
        Proxy.OnLevelCompleteEvent += () => Reports.Add(true);
        Proxy.OnLevelFailEvent += () => Reports.Add(false);

        var cameraGo = World.CreateGameObject("Main Camera");
        cameraGo.Tag = Camera.MainCameraTag;
        // The camera stands 10 units to the side and looks along +X, so the course, which runs
        // along Z from the start at 3 to the finish at 12, passes across its view.
        cameraGo.Transform.Position = new Vector3(-10f, 2f, 0f);
        cameraGo.Transform.LookAt(new Vector3(0f, 2f, 0f));
        Camera = cameraGo.AddComponent<Camera>();

        var playerGo = World.CreateGameObject("Player");
        // Inactive until its mesh is assigned and its dependencies are injected, so that the
        // component does not come alive half set up.
        playerGo.SetActive(false);
        Player = playerGo.AddComponent<StickyPlayer>();
        // Without a blob the player's mesh is left unassigned and Up and Down stay empty, while
        // the level and its hand anchors are still built.
        if (withBlob)
        {
            Player.m_currentMesh = BuildBlob(playerGo.Transform, upParts, downParts);
        }
        Container.InjectGameObject(playerGo);
        playerGo.SetActive(true);
        // Bound before the camera rig and the level are injected, so both can be given this
        // player.
        Container.BindInstance(Player);
        if (withCameras)
        {
            var rigGo = World.CreateGameObject("Cameras");
            rigGo.SetActive(false);
            var rigCamera = World.CreateGameObject("Camera", rigGo.Transform).AddComponent<Camera>();
            Cameras = rigGo.AddComponent<CamerasManager>();
            Cameras.m_camera = rigCamera;
            // The remote config has to be in the container before the rig is injected on the next
            // line.
            Container.BindInstance(new CameraRemoteConfig { m_newCameraConfig = RemoteCamera });
            Container.InjectGameObject(rigGo);
            rigGo.SetActive(true);
            Container.BindInstance(Cameras);
        }

        var root = World.CreateGameObject("Level");
        // Everything down to the target is created under this inactive root. The fields can
        // therefore be filled in any order, as long as that happens before the injection and
        // activation at the end.
        root.SetActive(false);
        Level = root.AddComponent<StickyLevel>();
        var start = World.CreateGameObject("StartPoint", root.Transform);
        start.Transform.Position = new Vector3(0f, 1f, 3f);
        Level.m_startPoint = start.Transform;
        var finish = World.CreateGameObject("Finish", root.Transform);
        // Uses the layer that constructing a StickyRig defined at the top; without that step the
        // layer would not be set up.
        finish.Layer = StickyRig.StickLayer;
        finish.Transform.Position = new Vector3(0f, 0f, 12f);
        finish.AddComponent<BoxCollider>().Size = new Vector3(3f, 1f, 4f);
        Finish = finish.AddComponent<FinishPlatform>();
        Confetti = World.CreateGameObject("Confetti", finish.Transform).AddComponent<ParticleEffect>();
        // Switched off while the root is still inactive, so that activating the level does not
        // start the confetti and a test can tell when the platform plays it.
        Confetti.PlayOnAwake = false;
        Finish.m_confetti = [Confetti];
        Level.m_finishPlatform = Finish;
        var catapultGo = World.CreateGameObject("Catapult", root.Transform);
        catapultGo.Transform.Position = new Vector3(0f, 2f, 12f);
        Catapult = catapultGo.AddComponent<CatapultController>();
        var anchors = new List<Transform>();
        // One anchor for each pair index, so the longer half decides: 2 upper and 3 lower parts
        // give 3 anchors, at heights 2, 2.3 and 2.6.
        for (var i = 0; i < Math.Max(upParts, downParts); i++)
        {
            var anchor = World.CreateGameObject($"Hand{i}", catapultGo.Transform);
            anchor.Transform.Position = new Vector3(0f, 2f + i * 0.3f, 12f);
            anchors.Add(anchor.Transform);
        }
        Catapult.m_handAnchorTransforms = anchors.ToArray();
        Catapult.m_cameraConfig = CatapultCamera;
        Finish.m_catapultController = Catapult;
        var target = World.CreateGameObject("Target", root.Transform);
        Target = target.AddComponent<ThrowTargetController>();
        Container.InjectGameObject(root);
        // Activation comes last, when fields and injected members are all in place. The level is
        // not initialised here; that is left to the test.
        root.SetActive(true);
    }

    public World World { get; }

    /// <summary>
    /// Property initialisers like this one run before the constructor body, which is why the body
    /// can use Container, Proxy, Config, Fingers and the camera configs straight away.
    /// </summary>
    public DiContainer Container { get; } = new();

    public SignalBus Signals { get; }

    public StateManagerProxy Proxy { get; } = new();

    public CustomGameConfig Config { get; } = new();

    public QueuedTouchSource Fingers { get; } = new();

    public TouchService Touch { get; }

    public Camera Camera { get; }

    public StickyPlayer Player { get; }

    public StickyLevel Level { get; }

    public FinishPlatform Finish { get; }

    public CatapultController Catapult { get; }

    public ThrowTargetController Target { get; }

    /// <summary>The camera rig, when asked for: following the player with <see cref="RemoteCamera"/>.</summary>
    public CamerasManager? Cameras { get; }

    public CameraConfig RemoteCamera { get; } = new() { m_cameraOffset = new Vector3(0f, 3f, -6f) };

    public CameraConfig CatapultCamera { get; } = new() { m_cameraOffset = new Vector3(4f, 1f, 0f) };

    /// <summary>The finish platform's own confetti.</summary>
    public ParticleEffect Confetti { get; }

    /// <summary>
    /// Filled by BuildBlob in pair order, so the part at index i has pair index i; the same holds
    /// for Down.
    /// </summary>
    public List<StickyPart> Up { get; } = new();

    public List<StickyPart> Down { get; } = new();

    /// <summary>What the level told the state hub, in order: true completed, false failed.</summary>
    public List<bool> Reports { get; } = new();

    public void Run(float seconds)
    {
        // Rounds up to whole frames: 0.5 s gives 30 frames, 0.01 s gives 1, and zero or less gives
        // none.
        var frames = (int)MathF.Ceiling(seconds * 60f);
        for (var i = 0; i < frames; i++)
        {
            World.Frame(1 / 60.0);
        }
    }

    /// <summary>A fresh code-built blob for the next level (disarming a level destroys the blob, as in the game).</summary>
    public void RebuildBlob()
    {
        // The sizes are read before the lists are cleared, because the lists are the sole record
        // of how many parts each half had.
        var (up, down) = (Up.Count, Down.Count);
        Up.Clear();
        Down.Clear();
        Player.m_currentMesh = BuildBlob(Player.Transform, up, down);
    }

    /// <summary>The blob touches the finish platform and then sticks somewhere.</summary>
    public void TouchFinishAndStick()
    {
        // Calls the platform's two callbacks directly instead of waiting for physics: first a
        // collision with a collider carrying the player tag, then the report of a stuck part. The
        // order stands for touching first and sticking later. With an empty upper half the second
        // call passes null.
        var go = World.CreateGameObject("toucher");
        go.Tag = FinishPlatform.PLAYER_TAG;
        var collider = go.AddComponent<SphereCollider>();
        Finish.OnCollisionEnter(CollisionWith(collider));
        Finish.OnStickyCollision(Up.Count > 0 ? Up[0] : null!);
    }

    public static Collision CollisionWith(Collider collider)
    {
        // The collision is created through its non-public constructor and its collider is set by
        // reflection, so nothing but Collider is filled in. Renaming that property is caught by
        // the compiler, but changing the constructor fails at run time.
        var collision = (Collision)Activator.CreateInstance(typeof(Collision), nonPublic: true)!;
        typeof(Collision).GetProperty(nameof(Collision.Collider))!.SetValue(collision, collider);
        return collision;
    }

    /// <summary>
    /// Appends to Up and Down and then copies them into the mesh, so both lists must be empty on
    /// entry; otherwise parts of an earlier blob would end up in the new mesh.
    /// </summary>
    private StickyPlayerMesh BuildBlob(Transform parent, int upParts, int downParts)
    {
        var go = World.CreateGameObject("Blob", parent);
        var mesh = go.AddComponent<StickyPlayerMesh>();
        for (var i = 0; i < upParts + downParts; i++)
        {
            // Upper parts come first, then the lower ones count from zero again. With 2 and 2, i =
            // 3 becomes Down1 with pair index 1 at (0, 0, 0.5), directly below Up1 at (0, 0.6,
            // 0.5).
            var up = i < upParts;
            var partGo = World.CreateGameObject(up ? $"Up{i}" : $"Down{i - upParts}", go.Transform);
            partGo.Tag = FinishPlatform.PLAYER_TAG;
            partGo.Transform.LocalPosition = new Vector3(0f, up ? 0.6f : 0f, (up ? i : i - upParts) * 0.5f);
            var body = partGo.AddComponent<Rigidbody>();
            var collider = partGo.AddComponent<SphereCollider>();
            collider.Radius = 0.2f;
            var part = partGo.AddComponent<StickyPart>();
            part.m_rigidbody = body;
            part.m_collider = collider;
            part.m_pairIndex = up ? i : i - upParts;
            mesh.m_rigidbodies.Add(body);
            mesh.m_parts.Add(part);
            (up ? Up : Down).Add(part);
        }
        mesh.m_upStickyParts = Up.ToArray();
        mesh.m_downStickyParts = Down.ToArray();
        return mesh;
    }
}
