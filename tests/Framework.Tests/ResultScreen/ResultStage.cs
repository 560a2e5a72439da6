/*
 * Boots the result screen without a display and lets a test drive it frame by frame. The
 * constructor does the whole start-up in one order: storage and bindings, loading the two records,
 * the UI installer, then the container start. A test then calls EndLevel, waits with Panel,
 * PumpUntil or Settle, and checks Events, the scripted ads and the recorded analytics. World time
 * moves when the test runs frames through these helpers. Stored opens the same data folder through
 * a second container, so it reports what reached the disk, and Dispose deletes that folder.
 */
using Korvel.Core.Ads;
using Korvel.Core.Analytics;
using Korvel.Core.Assets;
using Korvel.Core.Commands;
using Korvel.Core.Data;
using Korvel.Core.Modules.Tests.Commands;
using Korvel.Core.UI;
using Korvel.GameCore.Gameplay;
using Korvel.GameCore.States;
using Korvel.ResultScreen;
using Korvel.ResultScreen.DataModel;
using Modules.Core.Modules.Scripts.Model.User;
using Modules.Core.Modules.Scripts.Modules;
using Modules.Core.Modules.Scripts.UI.Elements;
using StickyBlob.Engine.Assets;
using StickyBlob.Engine.Content;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Preferences;
using StickyBlob.Engine.Reactive;
using StickyBlob.Engine.Signals;
using StickyBlob.Engine.Tweening;
using StickyBlob.Engine.UI;

namespace Korvel.Core.Modules.Tests.ResultScreen;

/// <summary>
/// The result screen as it runs in the game, headless: the shipped panels over the real content folder and UI
/// manager, the module shown through the modules controller from a scene, the real hub of the state machine, a
/// user record and result-screen record on disk, a scripted ad service and recorded analytics.
/// </summary>
internal sealed class ResultStage : IDisposable
{
    public const string SCENE = "ResultScene";

    /// <summary>
    /// Passing the dataDir of an earlier stage starts this one on the records that stage left, as a
    /// second run of the game would. Dispose deletes the folder even when it was passed in, so the
    /// earlier stage must not be disposed first.
    /// </summary>
    public ResultStage(ResultScreenConfig? config = null, string? dataDir = null)
    {
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "stickyblob-result-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        TweenManager.Install(World);
        UiSystem.Install(World);
        Loop = ReactiveLoop.Install(World, makeDefault: false);
        Config = config ?? DefaultConfig();
        var types = new ContentTypeRegistry();
        types.RegisterAssembly(typeof(AssetDatabase).Assembly);
        types.RegisterAssembly(typeof(UIManager).Assembly);
        var database = new AssetDatabase(World, Path.Combine(AppContext.BaseDirectory, "content"), types);
        Container.BindInstance(database);
        Container.BindInstance(new AssetsProvider(database));
        Container.Bind<World>().FromInstance(World).AsSingle();
        // Whoever asks the container for a clock gets the loop's, which is tied to this world,
        // instead of the system clock.
        Container.Bind<TimeProvider>().FromInstance(Loop.TimeProvider).AsSingle();
        DataModel.BindStorage(Container, PreferencesStore.Open(DataDir));
        Signals = SignalBusInstaller.Install(Container);
        Signals.DeclareSignal<SessionArgs>().OptionalSubscriber();
        Signals.DeclareSignal<CoinsAwaiter>().OptionalSubscriber();
        User = new User();
        Container.BindInstance(User);
        ResultData = new ResultScreenData();
        Container.BindInstance(ResultData);
        // One proxy answers for six contracts, so a call made through any of these interfaces
        // reaches the same object whose menu and restart events are recorded at the end of the
        // constructor.
        Container.Bind(typeof(StateManagerProxy), typeof(IStateComplete), typeof(ILevelResult), typeof(ILevelExit), typeof(IGameState), typeof(IGameStateListener))
            .FromInstance(Proxy).AsSingle();
        Container.BindInstance(Config);
        Container.BindInstance(Multipliers);
        Container.Bind<IAds>().FromInstance(Ads).AsSingle();
        Container.Bind<IAnalytics>().FromInstance(Analytics).AsSingle();
        Container.BindCommandFactories();
        Container.BindModuleCommandFactories();
        Container.BindInstance(LoaderConfigs);
        // Three names have to agree for EndLevel to work: it shows the module by MODULE_NAME, this
        // row maps that name to SCENE, and the registration below builds the scene under SCENE.
        LoaderConfigs.Configs.Add(new LoadingModuleConfig
        {
            Name = ResultScreenModule.MODULE_NAME,
            LoadMode = LoadingModuleConfig.Mode.None,
            Scenes = [new SceneLoadingSettings(SCENE, LoadSceneMode.Additive)],
        });
        World.Scenes.Register(SCENE, (_, w) =>
        {
            var go = w.CreateGameObject("ResultScreen");
            go.AddComponent<ResultScreenModuleUi>();
            go.AddComponent<ResultScreenModule>();
        });
        // Injection comes before loading because the storage bound above reaches the records
        // through the container. The instances loaded here are the ones already bound, so later
        // consumers see the loaded values.
        Container.Inject(User);
        Container.Inject(ResultData);
        Load(User);
        Load(ResultData);

        var installer = World.CreateGameObject("Installers").AddComponent<UiInstaller>();
        installer.Template = new AssetReference("ui-manager");
        Container.Inject(installer);
        var prepare = installer.Prepare();
        // The recorder is attached before Execute, so a completion that comes at once is still
        // caught. Bindings are installed only after preparation has reported success, and the UI
        // manager is resolved only after that.
        var prepared = new CommandRecorder(prepare);
        prepare.Execute();
        PumpUntil(() => prepared.Results.Count > 0);
        Assert.True(prepared.Results[0]);
        installer.InstallBindings();
        Manager = Container.Resolve<UIManager>();
        // Both handlers are attached before the container starts and before a test can end a
        // level, so the first panel shown is already in the list.
        Manager.EventPanelShow += id => Events.Add("show:" + Name(id));
        Manager.EventPanelHide += id => Events.Add("hide:" + Name(id));
        Container.Bind<ModulesController>().FromNew().AsSingle();
        Container.Bind<ResultScreenSessionFiller>().FromNew().AsSingle().NonLazy();
        Container.Start();
        Modules = Container.Resolve<ModulesController>();
        Filler = Container.Resolve<ResultScreenSessionFiller>();
        Proxy.OnReturnToMenuEvent += () => Events.Add("menu");
        Proxy.OnLevelRestartEvent += () => Events.Add("restart");
    }

    public string DataDir { get; }

    public World World { get; } = new();

    public ReactiveLoop Loop { get; }

    public DiContainer Container { get; } = new();

    public SignalBus Signals { get; }

    public User User { get; }

    public ResultScreenData ResultData { get; }

    public StateManagerProxy Proxy { get; } = new();

    public ResultScreenConfig Config { get; }

    public LevelMultipliersConfig Multipliers { get; } = new();

    public ScriptedAds Ads { get; } = new();

    public RecordingAnalytics Analytics { get; } = new();

    public LoaderConfigs LoaderConfigs { get; } = new();

    public UIManager Manager { get; }

    public ModulesController Modules { get; }

    public ResultScreenSessionFiller Filler { get; }

    /// <summary>Panel shows and hides by short name, "menu" and "restart" requests, in order.</summary>
    public List<string> Events { get; } = new();

    /// <summary>
    /// The same object serves each EndLevel call. Only the win flag, the restart count and the
    /// money profit are overwritten there, so other state can carry over from one level to the
    /// next.
    /// </summary>
    public SessionArgs Session { get; } = new();

    /// <summary>
    /// At the 1/60 s step used by Frame, the 5 s retry timer spans 300 frames.
    /// </summary>
    public static ResultScreenConfig DefaultConfig() => new()
    {
        ResultScreenWidgetTypeMask = ResultScreenConfig.WidgetType.Title | ResultScreenConfig.WidgetType.Level | ResultScreenConfig.WidgetType.MoneyProfit,
        RetryTimerSeconds = 5f,
        ResultScreenItems = [new ResultScreenConfig.ResultScreenItem { m_resultType = ResultScreenConfig.ResultScreenItem.ResultScreenType.Result }],
    };

    /// <summary>
    /// Turns a panel id into the short form used in Events: ResultPanel is logged as "show:result".
    /// An id not listed here passes through unchanged, so an unexpected panel still appears in the
    /// log.
    /// </summary>
    public static string Name(string id) => id switch
    {
        Meta.UI.UIPanels.ResultPanel => "result",
        Meta.UI.UIPanels.LosePanel => "lose",
        Meta.UI.UIPanels.RestartPanel => "restart",
        Meta.UI.UIPanels.CoinsPanel => "coins",
        _ => id,
    };

    /// <summary>Ends a level as the end states do: the outcome, then the announcement, then the module.</summary>
    public void EndLevel(bool win, int restarts = 0, int levelNumber = 1, int coins = 40)
    {
        // Set before the signal is fired, so a subscriber that reads the user record sees the
        // level that has just ended.
        User.Data.CurrentLevelNumber = levelNumber;
        Session.IsWin = win;
        Session.RestartsCount = restarts;
        Signals.Fire(Session);
        // The amount is written after the signal, once subscribers have had their chance to fill
        // the session, and before the module receives that session. If the session holds no money
        // data, the coins argument has no effect.
        if (Session.GetWidgetArgs<Korvel.ResultScreen.UI.Data.MoneyProfitData>() is { } money)
        {
            money.SoftMoneyProfit = coins;
        }
        Assert.True(Modules.TryShowModule(ResultScreenModule.MODULE_NAME, Session));
    }

    /// <summary>
    /// Waits up to 10 s for the panel to be shown, then returns it. The id must belong to a panel
    /// of type T, because the null-forgiving operator checks nothing at run time.
    /// </summary>
    public T Panel<T>(string id) where T : class
    {
        PumpUntil(() => Manager.IsShow(id));
        return Manager.TryGetPanel<T>(id)!;
    }

    /// <summary>
    /// Advances world time without real waiting: Frame(60) is one second for the world, and
    /// Frame(0) does nothing.
    /// </summary>
    public void Frame(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            World.Frame(1 / 60.0);
        }
    }

    /// <summary>
    /// The limit is real time, while each pass adds 1/60 s of world time, so the two clocks drift
    /// apart. The condition is tested first, so one that already holds costs no frame. The short
    /// sleep gives background work time to finish, and a time-out lists the events seen so far.
    /// </summary>
    public void PumpUntil(Func<bool> done, double seconds = 10)
    {
        var deadline = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(seconds), "timed out; events: " + string.Join(", ", Events));
            World.Frame(1 / 60.0);
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Both conditions are needed: an empty queue can still leave an operation running, and a
    /// finished operation can leave others queued.
    /// </summary>
    public void Settle() => PumpUntil(() => !Manager.IsQueue && Manager.RunningOperationCount == 0);

    /// <summary>Reads the stored records back the way the next run would.</summary>
    public (double Coins, int TryIndex) Stored()
    {
        // Fresh records and a freshly opened store keep the live objects out of the result, so a
        // change that was not yet written does not show up.
        var container = new DiContainer();
        DataModel.BindStorage(container, PreferencesStore.Open(DataDir));
        var user = new User();
        var result = new ResultScreenData();
        container.Inject(user);
        container.Inject(result);
        Load(user);
        Load(result);
        return (user.CoinsCount, result.Data.ProfitMultiplierTryIndex);
    }

    public void Dispose()
    {
        // The container goes first, so that what it owns is let go before the folder is deleted.
        // Only an IOException from the deletion is swallowed.
        Container.Dispose();
        try
        {
            Directory.Delete(DataDir, true);
        }
        catch (IOException)
        {
        }
    }

    private static void Load(DataModel model)
    {
        // The handler is attached after Load has returned, so it would miss a completion that had
        // already happened; IsCompleted covers that case. No frames are run here, so a load that
        // needed them would fail the assertion.
        var done = false;
        var command = model.Load();
        command.Completed += (_, _) => done = true;
        Assert.True(done || command.IsCompleted, "a load from disk completes at once");
    }

    /// <summary>An ad service whose rewarded videos wait until the test ends them.</summary>
    internal sealed class ScriptedAds : IAds
    {
        public event Action<bool>? EventOnRewardedVideoAvailabilityChanged;

        public event Action? EventOnRewardedVideoAdShowFailed;

        public event Action? EventOnRewardedVideoAdStartedEvent;

        public event Action? EventOnRewardedVideoAdRewardedEvent;

        public event Action? EventOnRewardedVideoAdClickedEvent;

        public event Action? EventOnInterstitialAdClickedEvent;

        public event Action? EventOnInterstitialAdClosedEvent;

        public event Action? EventOnBannerAdClickedEvent;

        public event Action? EventOnInterstitialAdShowFailedEvent;

        public List<string> Placements { get; } = new();

        /// <summary>
        /// Null while no video is waiting. There is one slot, so a second request replaces the
        /// first.
        /// </summary>
        public (Action? Closed, Action? Success, Action<string>? Error)? Pending { get; private set; }

        public bool IsRewardedVideoAvailable => true;

        public bool IsInterstitialAvailable => InterstitialShows;

        public bool InterstitialShows { get; set; }

        /// <summary>
        /// Records the request and returns at once. The onFinished callback is not kept, so this
        /// service never calls it.
        /// </summary>
        public void TryShowRewardedVideo(Action? onClosed, Action? onFinished, Action? onFinishedSuccess, Action<string>? onError, string placement)
        {
            Placements.Add(placement);
            Pending = (onClosed, onFinishedSuccess, onError);
        }

        /// <summary>
        /// Needs a waiting video, otherwise reading Value throws. The slot is emptied before the
        /// callback runs, so a callback that asks for another video does not lose its new request.
        /// Only the success callback is called, and a Close after Pay finds the slot empty.
        /// </summary>
        public void Pay()
        {
            var pending = Pending!.Value;
            Pending = null;
            pending.Success?.Invoke();
        }

        public void Close()
        {
            var pending = Pending!.Value;
            Pending = null;
            pending.Closed?.Invoke();
        }

        public void Fail()
        {
            var pending = Pending!.Value;
            Pending = null;
            pending.Error?.Invoke("-1");
        }

        /// <summary>
        /// The placement is recorded even when the answer is false, so Placements lists attempts
        /// and not just shown ads.
        /// </summary>
        public bool ShowInterstitial(string placement)
        {
            Placements.Add(placement);
            return InterstitialShows;
        }

        /// <summary>
        /// Raises the event whether or not an interstitial was shown, so the test decides when and
        /// if it closes.
        /// </summary>
        public void CloseInterstitial() => EventOnInterstitialAdClosedEvent?.Invoke();

        public void DisplayBanner()
        {
        }

        public void HideBanner()
        {
        }

        public void ClearInterstitialTimer()
        {
        }

        public void OnShareAdsDataValueSet(AnalyticsStatus status)
        {
            // Reading these eight events counts as using them, which avoids the compiler's warning
            // about events that are never used. The interstitial closed event is left out because
            // CloseInterstitial raises it.
            _ = (EventOnRewardedVideoAvailabilityChanged, EventOnRewardedVideoAdShowFailed, EventOnRewardedVideoAdStartedEvent, EventOnRewardedVideoAdRewardedEvent,
                EventOnRewardedVideoAdClickedEvent, EventOnInterstitialAdClickedEvent, EventOnBannerAdClickedEvent, EventOnInterstitialAdShowFailedEvent);
        }
    }

    internal sealed class RecordingAnalytics : IAnalytics
    {
        public List<(string Name, Dictionary<string, object>? Parameters)> Events { get; } = new();

        /// <summary>
        /// CustomEvent does not run these functions, so the recorded parameters are exactly what
        /// the caller passed.
        /// </summary>
        public List<Func<Dictionary<string, object>, Dictionary<string, object>>> ParametersFiller { get; } = new();

        /// <summary>
        /// Evaluated anew on each enumeration, so a held reference also shows events recorded
        /// later.
        /// </summary>
        public IEnumerable<string> Names => Events.Select(e => e.Name);

        public void CustomEvent(string eventName, Dictionary<string, object>? parameters = null, AnalyticsType analyticsType = AnalyticsType.Default, bool trackDefaultParams = true) =>
            Events.Add((eventName, parameters));

        /// <summary>
        /// An event object is stored under its ToString text with null parameters, so a test can
        /// check it by name only.
        /// </summary>
        public void CustomEvent(AnalyticsEvent analyticsEvent, AnalyticsType analyticsType = AnalyticsType.Default, bool trackDefaultParams = true) =>
            Events.Add((analyticsEvent.ToString() ?? string.Empty, null));

        public void OnShareAnalyticsDataValueSet(AnalyticsStatus status)
        {
        }
    }
}
