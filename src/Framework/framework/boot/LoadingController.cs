using System.Collections;
using Korvel.Core.Commands;
using Modules.Core.Modules.Scripts.Modules;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;

namespace Korvel.Core.Loading;

/// <summary>
/// Runs the start-up from the first scene: the splash, the loading screen, the boot waiters by order (0.45), the
/// data models and the start-up modules (0.75), the hold of the modules that keep the loading screen up, the main
/// module (0.99), and the first scene unloaded (1). The waiters and loads already run while the splash plays; the
/// main module is shown only once it has played. It outlives the first scene.
/// </summary>
public sealed class LoadingController : Component
{
    public const float WAITERS_PROGRESS = 0.45f;
    public const float MODULES_PROGRESS = 0.75f;
    public const float MAIN_MODULE_PROGRESS = 0.99f;
    public const float DONE_PROGRESS = 1f;

    // Authored.
    internal GameObject? m_camera;
    private bool m_useDravmorLoadings = true;
    internal SplashScreenController? m_splashScreenController;
    internal LoadingScreenController? m_loadingScreenController;

    private Scene? _firstScene;
    private bool _splashShowing;

    /// <summary>A module that keeps the loading screen up while it is not ready.</summary>
    public interface ILoadingWaiter
    {
        bool NeedWaitLoadingScreen();
    }

    /// <summary>The steps of start-up, in order.</summary>
    public enum BootStage
    {
        NotStarted,
        Splash,
        Waiters,
        Modules,
        LoadingWaiters,
        MainModule,
        FirstSceneUnload,
        Complete,
    }

    /// <summary>The live controller (of the world booted last).</summary>
    public static LoadingController? Instance { get; private set; }

    [Inject]
    public ModulesController m_modulesController { get; set; } = null!;

    [Inject(Optional = true)]
    public BootOptions? Options { get; set; }

    public bool UseDravmorLoadings
    {
        get => Options?.UseLoadingScreens ?? m_useDravmorLoadings;
        set => m_useDravmorLoadings = value;
    }

    public BootStage Stage { get; private set; }

    /// <summary>The last progress target set.</summary>
    public float Progress { get; private set; }

    public bool IsComplete => Stage == BootStage.Complete;

    /// <summary>The frame the loading screen went away (-1 until then).</summary>
    public long CompletedFrame { get; private set; } = -1;

    /// <summary>Raised once, when start-up has completed.</summary>
    public event Action? Completed;

    public SplashScreenController? SplashScreen => m_splashScreenController;

    public LoadingScreenController? LoadingScreen => m_loadingScreenController;

    protected override void Start()
    {
        // One controller per world: the first scene loaded again brings a second one, which leaves at once.
        if (Instance is { IsDestroyed: false } live && !ReferenceEquals(live, this) && ReferenceEquals(live.World, World))
        {
            World.Destroy(GameObject);
            return;
        }
        Instance = this;
        _firstScene = GameObject.Scene;
        World.DontDestroyOnLoad(GameObject);
        StartRoutine(LoadRoutine());
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    /// <summary>
    /// Routine: with the loading camera on, loads <paramref name="sceneName"/> additively, unloads the active scene
    /// and waits for that, makes the new scene active, and turns the camera off.
    /// </summary>
    public IEnumerator ChangeActiveScene(string sceneName)
    {
        m_camera?.SetActive(true);
        var load = World.Scenes.LoadSceneAsync(sceneName, LoadSceneMode.Additive);
        while (!load.IsDone)
        {
            yield return null;
        }
        var unload = World.Scenes.UnloadSceneAsync(World.Scenes.ActiveScene);
        while (!unload.IsDone)
        {
            yield return null;
        }
        if (load.Scene is { } scene)
        {
            World.Scenes.SetActiveScene(scene);
        }
        m_camera?.SetActive(false);
    }

    /// <summary>
    /// Routine: with the loading camera on, unloads the active scene (when that cannot start, nothing is loaded),
    /// then loads <paramref name="sceneName"/> additively, makes it active, and turns the camera off.
    /// </summary>
    public IEnumerator ChangeLevelScene(string sceneName)
    {
        m_camera?.SetActive(true);
        var active = World.Scenes.ActiveScene;
        if (!active.IsLoaded)
        {
            yield break;
        }
        var unload = World.Scenes.UnloadSceneAsync(active);
        while (!unload.IsDone)
        {
            yield return null;
        }
        var load = World.Scenes.LoadSceneAsync(sceneName, LoadSceneMode.Additive);
        while (!load.IsDone)
        {
            yield return null;
        }
        if (load.Scene is { } scene)
        {
            World.Scenes.SetActiveScene(scene);
        }
        m_camera?.SetActive(false);
    }

    private IEnumerator LoadRoutine()
    {
        if (!UseDravmorLoadings)
        {
            m_splashScreenController?.GameObject.SetActive(false);
            m_loadingScreenController?.GameObject.SetActive(false);
            yield return null;
            yield return WaitResources();
            yield break;
        }
        Stage = BootStage.Splash;
        _splashShowing = true;
        m_splashScreenController?.Initialize((float)(Options?.SplashShownSeconds?.Invoke() ?? 0d));
        // The waiters and the loads run while the splash plays, so the menu can come as soon as it has played;
        // the loading screen then shows only what is left.
        StartRoutine(WaitResources());
        while (m_splashScreenController is { IsShow: true })
        {
            yield return null;
        }
        m_splashScreenController?.DeInitialize();
        if (Stage != BootStage.Complete)
        {
            m_loadingScreenController?.Initialize();
            if (Progress > 0f)
            {
                m_loadingScreenController?.ChangeProgress(Progress);
            }
        }
        _splashShowing = false;
    }

    private IEnumerator WaitResources()
    {
        Stage = BootStage.Waiters;
        ChangeProgress(WAITERS_PROGRESS);
        var waiters = m_modulesController.GetWaitersLoader();
        var done = false;
        waiters.Completed += (_, _) => done = true;
        waiters.Execute();
        // Even waiters that all finish at once are looked at from the next frame on.
        yield return null;
        while (!done)
        {
            yield return null;
        }
        ChangeProgress(MODULES_PROGRESS);
        yield return LoadModules();
    }

    private IEnumerator LoadModules()
    {
        Stage = BootStage.Modules;
        var loader = m_modulesController.GetModulesLoader(onStart: true);
        var loaded = false;
        loader.Completed += (_, _) => loaded = true;
        loader.Execute();
        while (!loaded)
        {
            yield return null;
        }

        Stage = BootStage.LoadingWaiters;
        foreach (var waiter in m_modulesController.Container.GetModulesRealisation<ILoadingWaiter>())
        {
            while (waiter.NeedWaitLoadingScreen())
            {
                yield return null;
            }
        }

        // The main module comes once the splash has played.
        while (_splashShowing)
        {
            yield return null;
        }
        Stage = BootStage.MainModule;
        ChangeProgress(MAIN_MODULE_PROGRESS);
        if (m_modulesController.MainModuleConfig is { } main)
        {
            m_modulesController.TryShowModule(main.Name);
        }
        yield return null;

        Stage = BootStage.FirstSceneUnload;
        ChangeProgress(DONE_PROGRESS);
        if (_firstScene is { IsLoaded: true } first)
        {
            var unload = World.Scenes.UnloadSceneAsync(first);
            while (!unload.IsDone)
            {
                yield return null;
            }
        }
        yield return null;
        if (UseDravmorLoadings)
        {
            m_loadingScreenController?.EndProgress();
        }
        LoadingComplete();
    }

    private void LoadingComplete()
    {
        m_camera?.SetActive(false);
        if (UseDravmorLoadings)
        {
            m_loadingScreenController?.DeInitialize();
        }
        Stage = BootStage.Complete;
        CompletedFrame = World.Time.FrameCount;
        Log.Info("Boot complete");
        Completed?.Invoke();
    }

    private void ChangeProgress(float progress)
    {
        Progress = progress;
        if (UseDravmorLoadings && !_splashShowing)
        {
            m_loadingScreenController?.ChangeProgress(progress);
        }
    }
}
