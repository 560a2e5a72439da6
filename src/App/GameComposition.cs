using System.Numerics;
using Korvel.Core.Assets;
using Korvel.Core.Commands;
using Korvel.Core.UI;
using Korvel.GameCore.Gameplay;
using Korvel.GameCore.Levels;
using Korvel.GameCore.States;
using Modules.Core.Modules.Scripts.Model.User;
using StickyBlob.Engine.Animation;
using StickyBlob.Engine.Assets;
using StickyBlob.Engine.Content;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Effects;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Mathematics;
using StickyBlob.Engine.Physics;
using StickyBlob.Engine.Rendering;
using StickyBlob.Engine.Signals;
using StickyBlob.Engine.SoftBody;
using StickyBlob.Engine.Timing;
using StickyBlob.Engine.Tweening;
using StickyBlob.Engine.UI;
using StickyBlob.Game.Gameplay.Cameras;
using StickyBlob.Game.Gameplay.Catapult;
using StickyBlob.Game.Gameplay.Level;
using StickyBlob.Game.Gameplay.Player;
using StickyBlob.Game.Gameplay.Rendering;

namespace StickyBlob.App;

/// <summary>
/// The game itself, composed by the app: physics and the other systems, the game's signals, the levels found in
/// the content (label "Level"), the level loader, the player, light and camera, the UI manager with the menu, and
/// last the state graph, which starts at its loading state once everything it needs is bound.
/// </summary>
public sealed class GameComposition
{
    public const string LEVEL_LABEL = "Level";

    /// <summary>A level that teaches one idea: played once in order, never repeated past the end of the list.</summary>
    public const string TEACHING_LABEL = "Teaching";

    /// <summary>A level entry that is the next sub-level of the level before it in the manifest, played right after it.</summary>
    public const string SUB_LEVEL_LABEL = "NextSubLevel";
    public const string PLAYER_TEMPLATE = "tpl-player";
    public const string UI_MANAGER_TEMPLATE = "ui-manager";
    public const string CAMERA_RIG_TEMPLATE = "tpl-camera-rig";
    public const string BLOB_TEMPLATE = "tpl-blob";
    public const string LIGHT_TEMPLATE = "tpl-light";
    public const string STATE_GRAPH = StickyBlob.Game.Wiring.GameStartupContent.STATE_GRAPH;

    private static readonly string[] ConfigIds = ["cfg-player-movement", "cfg-custom-game", "cfg-camera-remote"];

    private readonly World _world;
    private readonly DiContainer _container;
    private readonly AssetDatabase _assets;
    private readonly int? _startLevel;
    private int _pending;
    private GameObject? _fallbackCamera;
    private GameObject? _fallbackSun;
    private MenuBackdrop? _backdrop;
    private User? _user;
    private bool _started;
    private bool _autoStartUsed;

    private GameComposition(World world, DiContainer container, AssetDatabase assets, int? startLevel)
    {
        _world = world;
        _container = container;
        _assets = assets;
        _startLevel = startLevel;
    }

    public StateManagerProxy Proxy { get; } = new();

    public LevelLoader Loader { get; private set; } = null!;

    public StickyPlayer? Player { get; private set; }

    public Animator? StateMachine { get; private set; }

    /// <summary>The camera rig, once its template has loaded (a plain follow camera stands in until then).</summary>
    public CamerasManager? Cameras { get; private set; }

    public GameCoreConfig Config { get; private set; } = null!;

    /// <summary>True once the state graph runs.</summary>
    public bool IsReady => _started;

    /// <summary>True once the first sub-level is shown and the run has started.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>The level root shown last, if it is still alive.</summary>
    public StickyLevel? CurrentLevel => Loader.CurrentLevel as StickyLevel is { IsDestroyed: false } level ? level : null;

    public static GameComposition Compose(World world, AppServices services, AppOptions options)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(services);
        var container = services.Container;
        var assets = container.Resolve<AssetDatabase>();
        var game = new GameComposition(world, container, assets, options.Level);
        game.Build(services.User);
        return game;
    }

    /// <summary>
    /// Runs zero-length frames until the graph runs (content loads complete on the main thread) and, with
    /// <paramref name="untilPlaying"/>, until the first sub-level plays; no game time passes meanwhile, so what
    /// follows repeats frame for frame.
    /// </summary>
    public void WaitUntilReady(TimeSpan limit, bool untilPlaying)
    {
        bool Done() => _started && (!untilPlaying || IsPlaying);
        if (!BoundedWait.Until(Done, limit, _world.MainThread.Posted, () => _world.Frame(0)))
        {
            Log.Error($"The game did not finish composing within {limit.TotalSeconds:0} s");
        }
    }

    private void Build(User user)
    {
        _user = user;
        PhysicsWorld.Install(_world);
        SoftBodySystem.Install(_world);
        TweenManager.Of(_world);
        ParticleEffectSystem.Install(_world);
        UiSystem.Install(_world);

        DeclareSignals(_container.Resolve<SignalBus>());
        _container.Bind(typeof(StateManagerProxy), typeof(IStateComplete), typeof(ILevelResult), typeof(ILevelExit), typeof(IGameState), typeof(IGameStateListener))
            .FromInstance(Proxy).AsSingle();
        var session = new Korvel.GameCore.Main.DataModel();
        _container.BindInstance(session);
        _container.Inject(session);
        Config = LevelsFromContent();
        _container.BindInstance(Config);
        _container.Inject(Config);
        _container.Bind<IModuleLauncher>().FromInstance(new NoModules()).AsSingle();
        if (!_container.HasBinding<AssetsProvider>())
        {
            _container.BindInstance(new AssetsProvider(_assets));
        }
        _container.BindFactory<string, LevelResourceLoader, LevelResourceLoader.Factory>();

        if (_startLevel is { } level)
        {
            var count = Config.LevelsConfig?.ActiveLevels.Count ?? 0;
            var index = Math.Max(0, level - 1);
            if (level < 1 || (count > 0 && index >= count))
            {
                Log.Warning($"--level {level}: there are {count} levels; level {Math.Clamp(level, 1, Math.Max(1, count))} is played");
                index = Math.Clamp(index, 0, Math.Max(0, count - 1));
            }
            user.Data.CurrentLevelIndex.Value = index;
            user.Data.CurrentSubLevel.Value = 0;
        }

        BuildLook();
        _backdrop = MenuBackdrop.Build(_world, _assets);
        BuildLevelLoader();

        // Configs first (the player reads them when injected), then the UI manager and the player.
        foreach (var id in ConfigIds)
        {
            if (_assets.Find(id) is null)
            {
                continue;
            }
            _pending++;
            var handle = _assets.LoadById<object>(id);
            handle.Completed += h =>
            {
                if (h.Result is { } config)
                {
                    _container.Bind(config.GetType()).FromInstance(config).AsSingle();
                }
                else
                {
                    Log.Error($"Config '{id}' did not load ({h.Error}); its defaults stay");
                }
                Done();
            };
        }
        _pending++;
        _world.MainThread.Post(LoadUi);
    }

    private void LoadUi()
    {
        var go = _world.CreateGameObject("Installers");
        var installer = go.AddComponent<UiInstaller>();
        installer.Template = new AssetReference(UI_MANAGER_TEMPLATE);
        _container.Inject(installer);
        var prepare = installer.Prepare();
        prepare.Completed += (_, ok) =>
        {
            if (ok)
            {
                installer.InstallBindings();
                var manager = _container.Resolve<UIManager>();
                _container.Bind<IPanelOperations>().FromInstance(new UiPanelOperations(manager)).AsSingle();
                manager.EventPanelShow += id => ArmStartButton(manager, id);
            }
            else
            {
                Log.Error("The UI manager did not load; the menu passes straight on");
                Config.ShowMenu = false;
                _container.Bind<IPanelOperations>().FromInstance(new UiPanelOperations(null)).AsSingle();
            }
            LoadPlayer();
        };
        prepare.Execute();
    }

    // The menu panel is framework content; its start control gets the game's start behaviour when it shows.
    private void ArmStartButton(UIManager manager, string panelId)
    {
        if (panelId != MenuState.MENU_PANEL_KEY || manager.TryGetPanel(panelId) is not { } panel)
        {
            return;
        }
        if (panel.GetComponentInChildren<Button>() is not { } button || button.GetComponent<StartLevelButton>() is not null)
        {
            return;
        }
        var start = button.GameObject.AddComponent<StartLevelButton>();
        _container.Inject(start);
    }

    private void LoadPlayer()
    {
        if (_assets.Find(PLAYER_TEMPLATE) is null)
        {
            Log.Warning($"No player template '{PLAYER_TEMPLATE}' in the content; a player without a blob stands in");
            var go = _world.CreateGameObject("Player");
            go.SetActive(false);
            go.AddComponent<StickyPlayerController>();
            go.AddComponent<StickyPlayer>();
            _container.InjectGameObject(go);
            go.SetActive(true);
            BindPlayer(go);
            LoadRig();
            return;
        }
        var handle = _assets.InstantiateAsync(PLAYER_TEMPLATE, null, false, _container.InjectGameObject);
        handle.Completed += h =>
        {
            if (h.Result is { } player)
            {
                BindPlayer(player);
            }
            else
            {
                Log.Error($"The player template did not load ({h.Error})");
            }
            LoadRig();
        };
    }

    // The light and the camera rig are injected with the player, so they come after it.
    private void LoadRig()
    {
        if (!_container.HasBinding<CameraRemoteConfig>())
        {
            _container.BindInstance(new CameraRemoteConfig());
        }
        _pending++;
        Instantiate(LIGHT_TEMPLATE, go =>
        {
            if (go?.GetComponent<DirectionLightController>() is { } light)
            {
                _container.BindInstance(light);
            }
            if (go is not null && _fallbackSun is not null)
            {
                // The template's sun replaces the stand-in; both lit at once would light the scene twice over.
                _world.Destroy(_fallbackSun);
                _fallbackSun = null;
            }
            Done();
        });
        Instantiate(CAMERA_RIG_TEMPLATE, go =>
        {
            if (go?.GetComponent<CamerasManager>() is { } rig)
            {
                _container.BindInstance(rig);
                Cameras = rig;
                if (_fallbackCamera is not null)
                {
                    _world.Destroy(_fallbackCamera);
                    _fallbackCamera = null;
                }
            }
            else if (Camera.Main(_world)?.GetComponent<FollowCamera>() is { } follow)
            {
                follow.Player = Player;
            }
            Done();
        });
    }

    private void Instantiate(string id, Action<GameObject?> done)
    {
        if (_assets.Find(id) is null)
        {
            Log.Warning($"No '{id}' in the content");
            done(null);
            return;
        }
        var handle = _assets.InstantiateAsync(id, null, false, _container.InjectGameObject);
        handle.Completed += h =>
        {
            if (h.Result is null)
            {
                Log.Error($"'{id}' did not load ({h.Error})");
            }
            done(h.Result);
        };
    }

    private void BindPlayer(GameObject go)
    {
        Player = go.GetComponent<StickyPlayer>();
        if (Player is null)
        {
            Log.Error("The player template carries no StickyPlayer");
            return;
        }
        _container.BindInstance(Player);
    }

    private void Done()
    {
        if (--_pending > 0 || _started)
        {
            return;
        }
        WaitForBlob(0);
    }

    // The first level copies the blob template synchronously, so the graph starts once the player has it.
    private void WaitForBlob(int frames)
    {
        if (Player is { MeshTemplate: null } && _assets.Find(BLOB_TEMPLATE) is not null && frames < 600)
        {
            // Frames at start-up can pass far quicker than a busy disk reads the level content queued before the blob:
            // past the first few, wait for the reads themselves, so the game never starts without its blob.
            if (frames >= 60)
            {
                _assets.WaitForReads(TimeSpan.FromSeconds(10));
            }
            _world.MainThread.Post(() => WaitForBlob(frames + 1));
            return;
        }
        if (Player is { MeshTemplate: null })
        {
            Log.Warning("The blob template is not loaded; the game starts anyway");
        }
        StartStateMachine();
    }

    private void StartStateMachine()
    {
        // The manifest is the one map from ids to files.
        var path = _assets.Find(STATE_GRAPH) is { } location ? Path.Combine(_assets.ContentRoot, location.File) : null;
        var asset = path is null ? null : AnimatorGraphReader.ReadFile(path, GameStates.CreateRegistry());
        if (asset is null)
        {
            Log.Error($"The state graph '{path ?? STATE_GRAPH}' could not be read; the game cannot start");
            return;
        }
        var graph = asset.CreateGraph();
        GameStates.BindStates(_container, graph);
        Proxy.StateEnterSubscribers.Subscribe<MenuState>(OnMenuEntered);
        Proxy.StateExitSubscribers.Subscribe<MenuState>(OnMenuExited);
        Proxy.StateEnterSubscribers.Subscribe<SubLevelStartState>(OnSubLevelEntered);
        var go = _world.CreateGameObject("GameStates");
        StateMachine = go.AddComponent<Animator>();
        StateMachine.Controller = graph;
        _started = true;
        Log.Info($"Game composed: {Config.LevelsConfig?.ActiveLevels.Count ?? 0} levels");
    }

    // --level N plays at once: the first menu passes on as if its start button had been pressed.
    private void OnMenuEntered(BaseGameState state)
    {
        // The menu stands over the backdrop diorama unless a level is on screen behind it.
        _backdrop?.SetLevel(LevelNumber);
        _backdrop?.Show(!Loader.IsLevelShowed);
        if (_startLevel is null || _autoStartUsed)
        {
            return;
        }
        _autoStartUsed = true;
        Proxy.OnStateComplete();
    }

    private void OnMenuExited(BaseGameState state) => _backdrop?.Show(false);

    private int LevelNumber => (_user?.Data.CurrentLevelIndex.Value ?? 0) + 1;

    private void OnSubLevelEntered(BaseGameState state)
    {
        _backdrop?.Show(false);
        _backdrop?.SetLevel(LevelNumber);
        IsPlaying = true;
        if (Cameras is null && Camera.Main(_world)?.GetComponent<FollowCamera>() is { } follow && Player is not null)
        {
            follow.SnapTo(Player.Transform.Position);
        }
    }

    private GameCoreConfig LevelsFromContent()
    {
        var locations = _assets.Locations(LEVEL_LABEL);
        var ids = new List<string>();
        var levels = new List<LevelsConfig.LevelConfig>();
        foreach (var location in locations)
        {
            ids.Add(location.Id);
            if (location.HasLabel(SUB_LEVEL_LABEL) && levels.Count > 0)
            {
                levels[^1].SubLevels!.Add(location.Id);
                continue;
            }
            // Past the end of the list the repeatable levels come round again; the ones that teach do not.
            levels.Add(new LevelsConfig.LevelConfig { LevelId = location.Id, SubLevels = [location.Id], RepeatLevel = !location.HasLabel(TEACHING_LABEL) });
        }
        if (ids.Count == 0)
        {
            Log.Error($"The content has no level (no asset labelled '{LEVEL_LABEL}')");
        }
        return new GameCoreConfig
        {
            LevelPreLoads = true,
            ShowMenu = true,
            LevelsConfigAddressable = new LevelsConfigAddressable
            {
                Levels = ids.ToArray(),
                LevelInfos = ids.Select(n => new LevelsConfigAddressable.LevelInfo { Name = n, NeedInstantiate = true }).ToArray(),
            },
            LevelsConfig = new LevelsConfig { Levels = levels },
        };
    }

    private void BuildLook()
    {
        var settings = RenderSettings.For(_world);
        var horizon = new Color(1f, 0.91f, 0.86f);
        settings.Skybox = RenderSettings.GradientSky(horizon, new Color(0.42f, 0.71f, 0.95f), 0.6f);
        settings.AmbientLight = new Color(0.66f, 0.67f, 0.75f);
        settings.Fog = true;
        settings.FogColor = horizon;
        settings.FogStartDistance = 18f;
        settings.FogEndDistance = 85f;

        var sun = _world.CreateGameObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(50f, 60f, 0f);
        var light = sun.AddComponent<DirectionalLight>();
        light.Color = new Color(1f, 0.96f, 0.9f);
        light.Intensity = 0.8f;
        _fallbackSun = sun;

        var cameraGo = _world.CreateGameObject("Main Camera");
        cameraGo.Tag = Camera.MainCameraTag;
        var camera = cameraGo.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 250f;
        camera.Aspect = 1080f / 1920f;
        camera.ClearFlags = CameraClearFlags.Skybox;
        var follow = cameraGo.AddComponent<FollowCamera>();
        follow.SnapTo(Vector3.Zero);
        _fallbackCamera = cameraGo;
    }

    private void BuildLevelLoader()
    {
        var go = _world.CreateGameObject("LevelLoader");
        go.SetActive(false);
        var root = _world.CreateGameObject("LevelRoot", go.Transform);
        root.SetActive(false);
        Loader = go.AddComponent<LevelLoader>();
        Loader.LevelRoot = root.Transform;
        _container.Bind(typeof(LevelLoader), typeof(ILevelLoader)).FromInstance(Loader).AsSingle();
        _container.InjectGameObject(go);
        go.SetActive(true);
    }

    private static void DeclareSignals(SignalBus bus)
    {
        Declare<StickyPart>(bus, null);
        Declare<Transform>(bus, MovePlatform.ENABLE_ID);
        Declare<Transform>(bus, MovePlatform.DISABLE_ID);
        Declare<FinishPlatform>(bus, null);
        Declare<bool>(bus, StickyPlayer.AUDIO_SIGNAL_ID);
        Declare<CatapultController>(bus, CatapultController.SETUP_ID);
        Declare<CatapultController>(bus, CatapultController.DISPOSE_ID);
        Declare<float>(bus, CatapultController.PULLING_FORCE_RATIO_ID);
        Declare<SessionArgs>(bus, null);
    }

    private static void Declare<T>(SignalBus bus, string? id)
    {
        if (!bus.IsDeclared<T>(id))
        {
            bus.DeclareSignal<T>(id).OptionalSubscriber();
        }
    }

    /// <summary>No feature modules are composed yet: the end states then go straight back to the menu.</summary>
    private sealed class NoModules : IModuleLauncher
    {
        public bool TryShowModule(string moduleName, object? args) => false;
    }

    /// <summary>The menu state's panel requests, handed to the UI manager.</summary>
    private sealed class UiPanelOperations(UIManager? manager) : IPanelOperations
    {
        public void ShowPanel(string panelKey) => manager?.ShowPanel(panelKey);

        public void HidePanel(string panelKey) => manager?.HidePanel(panelKey);
    }
}
