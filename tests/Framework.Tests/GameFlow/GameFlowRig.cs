/*
 * Lets tests drive the whole game loop without a display, one frame at a time. The constructor
 * binds storage, models, proxy and recorders, reads the state graph from the content folder, binds
 * its states and hands it to an animator. A test then sends requests through Proxy, queues results
 * in Outcomes and steps with Frame, Frames or RunUntil, while Journal and the recorders keep what
 * happened in order. Dispose must run at the end, since each rig owns a folder on disk.
 */
using Korvel.Core.Analytics;
using Korvel.Core.Data;
using Korvel.GameCore.Gameplay;
using Korvel.GameCore.Levels;
using Korvel.GameCore.States;
using Modules.Core.Modules.Scripts.Model.User;
using StickyBlob.Engine.Animation;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Preferences;
using StickyBlob.Engine.Signals;

namespace Korvel.Core.Modules.Tests.GameFlow;

/// <summary>
/// The game loop headless: the shipped state graph on an animator, the real hub, user record and storage on disk,
/// and small recording stand-ins for the level loader, the module controller, the panels and analytics.
/// A scripted level root answers every sub-level start with the next outcome of <see cref="Outcomes"/>.
/// </summary>
internal sealed class GameFlowRig : IDisposable
{
    private const float Dt = 1f / 60f;
    /// <summary>
    /// Unique for each rig, so tests running side by side do not share a stored record.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stickyblob-gameflow-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Set on entering a sub-level start and cleared when its result is sent, so one start uses up
    /// at most one outcome.
    /// </summary>
    private bool _levelRunning;

    public GameFlowRig(int restarts = 0, bool showMenu = true, params string[][] levels)
    {
        Directory.CreateDirectory(_dir);
        // Without arguments there are two levels, one with a single sub-level and one with three.
        // The ids are flattened without duplicates, so a sub-level used by two levels gets one
        // addressable entry, such as lvl-a1 for a1.
        var entries = levels.Length == 0 ? [["a1"], ["b1", "b2", "b3"]] : levels;
        var ids = entries.SelectMany(l => l).Distinct().ToArray();
        Config = new GameCoreConfig
        {
            Restarts = restarts,
            ShowMenu = showMenu,
            LevelsConfigAddressable = new LevelsConfigAddressable
            {
                Levels = ids.Select(id => "lvl-" + id).ToArray(),
                LevelInfos = ids.Select(id => new LevelsConfigAddressable.LevelInfo { Name = id }).ToArray(),
            },
            LevelsConfig = new LevelsConfig
            {
                Levels = entries.Select((subs, i) => new LevelsConfig.LevelConfig { LevelId = "L" + i, SubLevels = subs.ToList() }).ToList(),
            },
        };

        Container = new DiContainer();
        DataModel.BindStorage(Container, PreferencesStore.Open(_dir));
        User = new User();
        Container.BindInstance(User);
        GameModel = new Korvel.GameCore.Main.DataModel();
        Container.BindInstance(GameModel);
        Signals = SignalBusInstaller.Install(Container);
        // Lets the session signal be fired in the tests that do not subscribe to it.
        Signals.DeclareSignal<SessionArgs>().OptionalSubscriber();
        // One proxy stands behind all six types, so whichever interface a state asks for, it
        // reaches the object the tests call.
        Container.Bind(typeof(StateManagerProxy), typeof(IStateComplete), typeof(ILevelResult), typeof(ILevelExit), typeof(IGameState), typeof(IGameStateListener))
            .FromInstance(Proxy).AsSingle();
        Container.BindInstance(Config);
        Container.Bind<ILevelLoader>().FromInstance(Loader).AsSingle();
        Container.Bind<IModuleLauncher>().FromInstance(Modules).AsSingle();
        Container.Bind<IPanelOperations>().FromInstance(Panels).AsSingle();
        Container.Bind<IAnalytics>().FromInstance(Analytics).AsSingle();
        // Injected after the bindings above, because both objects were created by hand and take
        // their dependencies from the container.
        Container.Inject(User);
        Container.Inject(GameModel);

        // The shipped graph names the game's loading state; the framework's own stands in for it here.
        var registry = GameStates.CreateRegistry().Register<LoadingState>("CustomLoadingState");
        var asset = AnimatorGraphReader.ReadFile(ContentPath("gameflow/game-states.json"), registry);
        Assert.NotNull(asset);
        Graph = asset.CreateGraph();
        // Binds the state objects of this very graph, so resolving a state from the container
        // gives the instance the animator runs. It happens before the animator receives the graph.
        GameStates.BindStates(Container, Graph);
        Animator = new World().CreateGameObject("GameCore").AddComponent<Animator>();
        Animator.Controller = Graph;

        // The scripted level root: each sub-level start is answered one frame later.
        Proxy.StateEnterSubscribers.Subscribe<SubLevelStartState>(_ => _levelRunning = true);
        // Subscribed before the first frame, so the journal starts with LoadingState.
        Proxy.StateEnterSubscribers.Subscribe(s => Journal.Add(s.GetType().Name));
    }

    public GameCoreConfig Config { get; }

    public DiContainer Container { get; }

    public User User { get; }

    public Korvel.GameCore.Main.DataModel GameModel { get; }

    public SignalBus Signals { get; }

    /// <summary>
    /// Initialisers run before the constructor body, so the proxy and the recorders exist by the
    /// time they are bound.
    /// </summary>
    public StateManagerProxy Proxy { get; } = new();

    public RecordingLoader Loader { get; } = new();

    public RecordingModules Modules { get; } = new();

    public RecordingPanels Panels { get; } = new();

    public RecordingAnalytics Analytics { get; } = new();

    public AnimatorStateGraph Graph { get; }

    public Animator Animator { get; }

    /// <summary>What the level root reports for the coming sub-levels: true wins, false fails.</summary>
    public Queue<bool> Outcomes { get; } = new();

    /// <summary>Names of the states entered, in order.</summary>
    public List<string> Journal { get; } = new();

    public string? Current => Graph.GetCurrentStateName(0);

    /// <summary>
    /// The graph's own countdown of sub-levels still to win, unlike CurrentSubLevel in the user
    /// record, which counts up from 0.
    /// </summary>
    public int SubLevels => Animator.GetInteger(GameState.Parameters.SubLevels);

    public int Restarts => Animator.GetInteger(GameState.Parameters.Restarts);

    public static string ContentPath(string relative)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test output folder to the one holding the solution file, so the path
        // does not depend on the build configuration. Reaching the root without finding it fails
        // the test.
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "StickyBlob.slnx")))
        {
            dir = dir.Parent;
        }
        Assert.NotNull(dir);
        return Path.Combine(dir.FullName, "content", relative);
    }

    public void Frame()
    {
        // The result is sent before the world advances, so the graph can react in the same frame.
        // With an empty queue the sub-level simply keeps running until a test adds an outcome.
        if (_levelRunning && Outcomes.Count > 0)
        {
            _levelRunning = false;
            if (Outcomes.Dequeue())
            {
                Proxy.OnLevelComplete();
            }
            else
            {
                Proxy.OnLevelFail();
            }
        }
        Animator.World.Frame(Dt);
    }

    /// <summary>Runs frames until the graph stands in <paramref name="state"/>; fails after a bound.</summary>
    public void RunUntil(string state, int maxFrames = 200)
    {
        // The state is checked before each step, so no frame runs if the graph already stands
        // there. With the default of 200, the state must show after at most 199 frames; the one
        // after the last check goes unseen.
        for (var i = 0; i < maxFrames; i++)
        {
            if (Current == state)
            {
                return;
            }
            Frame();
        }
        Assert.Fail($"the graph did not reach {state}; it is in {Current}; journal: {string.Join(", ", Journal)}");
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Frame();
        }
    }

    public void Dispose()
    {
        // The container goes first, then the folder its storage used. A folder that cannot be
        // removed does not fail the test.
        Container.Dispose();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    internal sealed class RecordingLoader : ILevelLoader
    {
        public List<string> Calls { get; } = new();

        public void Load(string levelId, Action<bool>? onLoaded)
        {
            Calls.Add("load " + levelId);
            // Answers within the call, so a load has succeeded before Load returns.
            onLoaded?.Invoke(true);
        }

        /// <summary>Ids whose show fails (their content is broken).</summary>
        public HashSet<string> Broken { get; } = new();

        public void Show(string levelId, Action<string?>? onShown, bool reshow)
        {
            // Noted before the result is known, so a broken sub-level appears in Calls too. Null
            // tells the caller that the show failed.
            Calls.Add("show " + levelId);
            onShown?.Invoke(Broken.Contains(levelId) ? null : levelId);
        }

        public bool TryHideCurrentLevel()
        {
            Calls.Add("hide");
            return true;
        }
    }

    internal sealed class RecordingModules : IModuleLauncher
    {
        public bool CanShow { get; set; } = true;

        public List<string> Shown { get; } = new();

        public bool TryShowModule(string moduleName, object? args)
        {
            // Noted even when CanShow is false, so Shown lists requests, not screens that opened.
            Shown.Add(moduleName);
            return CanShow;
        }
    }

    internal sealed class RecordingPanels : IPanelOperations
    {
        public List<string> Calls { get; } = new();

        public void ShowPanel(string panelKey) => Calls.Add("show " + panelKey);

        public void HidePanel(string panelKey) => Calls.Add("hide " + panelKey);
    }

    internal sealed class RecordingAnalytics : IAnalytics
    {
        public List<(string Name, Dictionary<string, object>? Parameters)> Events { get; } = new();

        /// <summary>
        /// The fillers are not run here, so Events holds just what the sender passed.
        /// </summary>
        public List<Func<Dictionary<string, object>, Dictionary<string, object>>> ParametersFiller { get; } = new();

        public IEnumerable<string> Names => Events.Select(e => e.Name);

        public void CustomEvent(string eventName, Dictionary<string, object>? parameters = null, AnalyticsType analyticsType = AnalyticsType.Default, bool trackDefaultParams = true) =>
            Events.Add((eventName, parameters));

        /// <summary>
        /// Keeps the event's text and no parameters, so Parameters is null for events sent this
        /// way.
        /// </summary>
        public void CustomEvent(AnalyticsEvent analyticsEvent, AnalyticsType analyticsType = AnalyticsType.Default, bool trackDefaultParams = true) =>
            Events.Add((analyticsEvent.ToString() ?? string.Empty, null));

        public void OnShareAnalyticsDataValueSet(AnalyticsStatus status)
        {
        }
    }
}
