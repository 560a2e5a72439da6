using Korvel.Core.Loading;
using Korvel.GameCore.Levels;
using Korvel.GameCore.Main;
using Korvel.GameCore.States;
using Modules.Core.Modules.Scripts.Modules;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Timing;
using StickyBlob.Game.Gameplay.Level;
using StickyBlob.Game.Gameplay.Player;

namespace StickyBlob.App;

/// <summary>
/// One run of the game: the project container and the boot started from the first scene. What the run reached
/// (the state, the level, the player) is read through the container and the game-core module.
/// </summary>
public sealed class GameRun
{
    public const string BOOT_SCENE = "Boot";

    private readonly World _world;
    private LoadingController? _loading;

    private GameRun(World world, AppServices services)
    {
        _world = world;
        Services = services;
    }

    public AppServices Services { get; }

    public DiContainer Container => Services.Container;

    public World World => _world;

    /// <summary>The boot's controller, once the first scene is loaded.</summary>
    public LoadingController? Loading => _loading;

    public bool IsBooted => _loading?.IsComplete == true;

    /// <summary>True once a first sub-level has been entered.</summary>
    public bool IsPlaying { get; private set; }

    public StateManagerProxy Proxy => Container.Resolve<StateManagerProxy>();

    public StickyPlayer Player => Container.Resolve<StickyPlayer>();

    public GameCoreConfig Config => Container.Resolve<GameCoreConfig>();

    /// <summary>The game-core module, once loaded.</summary>
    public GameCoreModule? GameCore =>
        Container.Resolve<ModulesController>().Container.TryGetModule(nameof(GameCoreModule)) as GameCoreModule;

    /// <summary>The game scene's level loader, once the game-core module is loaded.</summary>
    public LevelLoader? Loader => GameCore?.Container is { } module && module.TryResolve<LevelLoader>(out var loader) ? loader : null;

    /// <summary>The level root shown last, if it is still alive.</summary>
    public StickyLevel? CurrentLevel => Loader?.CurrentLevel as StickyLevel is { IsDestroyed: false } level ? level : null;

    /// <summary>Loads the first scene, whose controller runs the start-up from the next frame on; null when it cannot.</summary>
    public static GameRun? Start(World world, AppServices services)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(services);
        var run = new GameRun(world, services);
        services.Container.Resolve<StateManagerProxy>().StateEnterSubscribers.Subscribe<SubLevelStartState>(_ => run.IsPlaying = true);
        // Additive: the objects start-up makes stay in the game's scene when the first scene goes.
        var scene = world.Scenes.LoadScene(BOOT_SCENE, LoadSceneMode.Additive);
        run._loading = scene?.FindComponent<LoadingController>(includeInactive: true);
        if (run._loading is null)
        {
            Log.Error($"The first scene '{BOOT_SCENE}' did not load or has no {nameof(LoadingController)}; the game cannot start");
            return null;
        }
        return run;
    }

    /// <summary>
    /// Runs zero-length frames until boot is done and, with <paramref name="untilPlaying"/>, until the first sub-level
    /// plays; no game time passes meanwhile, so what follows repeats frame for frame. Bounded by <paramref name="limit"/>.
    /// </summary>
    public bool WaitUntilReady(TimeSpan limit, bool untilPlaying)
    {
        bool Done() => IsBooted && (!untilPlaying || IsPlaying);
        if (!BoundedWait.Until(Done, limit, _world.MainThread.Posted, () => _world.Frame(0)))
        {
            Log.Error($"Start-up did not finish within {limit.TotalSeconds:0} s (stage {_loading?.Stage}); going on");
        }
        return Done();
    }

    /// <summary>Destroys every object of the run, so nothing of it stays subscribed to process-wide services.</summary>
    public void TearDown()
    {
        // Latest first: the game's scene goes before the services it talks to on its way out (the UI manager).
        foreach (var root in _world.Objects.Where(o => o.Transform.Parent is null && !o.IsDestroyed).Reverse().ToArray())
        {
            if (!root.IsDestroyed)
            {
                _world.DestroyImmediate(root);
            }
        }
    }
}
