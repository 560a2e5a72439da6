/*
 * Assembles a complete player in the constructor and then lets a test drive it frame by frame. The
 * usual order is Surface for the boxes, Init to arm the player, EnterSubLevelStart to let it move,
 * then finger calls, which are only queued and take effect as Run advances the world. Ceilings
 * have to exist before Init if the starting pair is to snap to them. Outcomes collect in Stuck,
 * Fails and Targets, which tests read afterwards.
 */
using System.Numerics;
using Korvel.GameCore.States;
using Modules.Core.Modules.Scripts.Model.User;
using StickyBlob.Engine.Assets;
using StickyBlob.Engine.Content;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Effects;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Input;
using StickyBlob.Engine.Physics;
using StickyBlob.Engine.Signals;
using StickyBlob.Engine.SoftBody;
using StickyBlob.Engine.Tweening;
using StickyBlob.Game.Gameplay.Player;

namespace StickyBlob.Game.Tests.Player;

/// <summary>
/// The shipped player and blob templates in a world with real physics, soft body, tweens and touch: a finger is
/// driven through a queued touch source, the game's services come from a real container.
/// </summary>
internal sealed class PlayerRig
{
    /// <summary>
    /// Surface assigns the layer by this number, so it has to agree with the shipped layer table.
    /// </summary>
    public const int StickLayer = 8;

    private static readonly string ContentRoot = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Runs once, before the first rig is built, so the layer names are in place for every rig.
    /// </summary>
    static PlayerRig() => LayerTable.Load(ContentRoot);

    /// <summary>
    /// The bind callback runs after the default bindings and before the player template is
    /// instantiated, so whatever it adds is there when the player's components are injected.
    /// </summary>
    public PlayerRig(Vector3? start = null, Action<DiContainer>? bind = null)
    {
        World = new World();
        Physics = PhysicsWorld.Install(World);
        SoftBodySystem.Install(World);
        ParticleEffectSystem.Install(World);
        TweenManager.Install(World);
        Touch = TouchService.Install(World, Fingers);
        var types = new ContentTypeRegistry();
        types.RegisterAssembly(typeof(AssetDatabase).Assembly);
        types.RegisterAssembly(typeof(StateManagerProxy).Assembly);
        types.RegisterAssembly(typeof(StickyPlayer).Assembly);
        Assets = new AssetDatabase(World, ContentRoot, types);

        SignalBus = new SignalBus();
        StickyBlob.Game.Wiring.GameInstaller.DeclareSignals(SignalBus);
        // Signals are declared before this subscription, and the player does not exist yet, so
        // even the starting sticks made during Init are recorded.
        SignalBus.Subscribe<StickyPart>(p => Stuck.Add(p));

        Container = new DiContainer();
        Container.BindInstance(SignalBus);
        Container.BindInstance<Korvel.Core.Audio.IAudioManager>(Sounds);
        Container.BindInstance(Assets);
        Container.BindInstance(States);
        Container.BindInstance(User);
        Container.BindInstance(Movement);
        Container.BindInstance(Custom);
        Container.BindInstance(Touch);
        bind?.Invoke(Container);

        var template = Load<TemplateAsset>("tpl-player");
        var root = Assets.Instantiate(template, null, false, go => Container.InjectGameObject(go))!;
        root.Transform.Position = start ?? Vector3.Zero;
        Player = root.GetComponent<StickyPlayer>()!;
        // The blob template loads on its own; wait for it as the first level would.
        Pump(() => Player.MeshTemplate is not null);
    }

    public World World { get; }

    public PhysicsWorld Physics { get; }

    public TouchService Touch { get; }

    public QueuedTouchSource Fingers { get; } = new();

    public AssetDatabase Assets { get; }

    public SignalBus SignalBus { get; }

    public DiContainer Container { get; }

    public StateManagerProxy States { get; } = new();

    public User User { get; } = new();

    public PlayerMovementConfig Movement { get; } = new();

    public CustomGameConfig Custom { get; } = new();

    public StickyRig.SoundLog Sounds { get; } = new();

    public StickyPlayer Player { get; }

    public StickyPlayerController Controller => Player.StickyPlayerController;

    /// <summary>
    /// Null until the player has built its blob, so read it after Init.
    /// </summary>
    public StickyPlayerMesh Mesh => Player.PlayerMesh!;

    public List<StickyPart> Stuck { get; } = new();

    public int Fails { get; private set; }

    public int Targets { get; private set; }

    /// <summary>Arms the player for a level and counts its reports.</summary>
    public void Init(Transform? finish = null)
    {
        Player.OnPlayerFail += () => Fails++;
        Player.OnPlayerReachTarget += () => Targets++;
        Player.Init(finish);
    }

    public void EnterSubLevelStart() => States.OnStateEnter(new SubLevelStartState());

    /// <summary>
    /// Sixty frames make one simulated second.
    /// </summary>
    public void Run(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Frame(1 / 60.0);
        }
    }

    public void FingerDown(float x = 540, float y = 960) => Fingers.Push(0, TouchPhase.Down, x, y);

    public void FingerUp(float x = 540, float y = 960) => Fingers.Push(0, TouchPhase.Up, x, y);

    /// <summary>
    /// The position is the box's centre: a ceiling at y = 2.3 with height 0.6 has its underside at
    /// 2.0.
    /// </summary>
    public BoxCollider Surface(Vector3 position, Vector3 size, bool stick = true)
    {
        var go = World.CreateGameObject(stick ? "stick" : "plain");
        go.Layer = stick ? StickLayer : 0;
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>
    /// Loading runs world frames, so calling this in the middle of a test also moves the simulation
    /// on. A failed load ends the test with the handle's own error.
    /// </summary>
    public T Load<T>(string id) where T : class
    {
        var handle = Assets.LoadById<T>(id);
        Pump(() => handle.IsDone);
        Assert.True(handle.Result is not null, handle.Error);
        return handle.Result!;
    }

    /// <summary>
    /// The condition is tested before the first frame, so content that is already there costs no
    /// simulated time. The sleep gives loading real time to finish, and the frame limit turns a
    /// stalled load into a failure instead of a hang.
    /// </summary>
    private void Pump(Func<bool> done)
    {
        for (var i = 0; !done(); i++)
        {
            Assert.True(i < 2000, "content did not load");
            World.Frame(1 / 60.0);
            if (!done())
            {
                Thread.Sleep(1);
            }
        }
    }
}
