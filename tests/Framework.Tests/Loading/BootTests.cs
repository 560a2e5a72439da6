/*
 * Tests start-up from the waiters through the loading and splash screens to the switch of scenes.
 * The smaller tests build a bare World, add the one controller under test and advance it by hand,
 * either with Step or with frames of 1/60 s. The whole boot runs in BootRig, which puts a
 * LoadingController on top of a ModulesFixture and records the progress targets frame by frame.
 * HoldingModule is the main module there, and a test decides through its Hold flag when boot may
 * go on. Loops that wait for work are bounded by a clock or a frame count, so a hang becomes a
 * failed assertion.
 */
using Korvel.Core.Commands;
using Korvel.Core.Installers;
using Korvel.Core.Loading;
using Korvel.Core.Modules.Tests.Modules;
using Korvel.Core.Utils;
using Korvel.Core.Waiters;
using Modules.Core.Modules.Scripts.Modules;
using StickyBlob.Engine.Animation;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.UI;

namespace Korvel.Core.Modules.Tests.Loading;

/// <summary>A module that keeps the loading screen up while <see cref="Hold"/> is set.</summary>
public sealed class HoldingModule : Module, LoadingController.ILoadingWaiter
{
    /// <summary>
    /// Starts as true so that boot is held from the first time it asks; a test that wants boot to
    /// finish has to clear it.
    /// </summary>
    public bool Hold { get; set; } = true;

    public bool NeedWaitLoadingScreen() => Hold;
}

/// <summary>
/// Start-up as the loading controller runs it: the waiters by order, each held at most its time-out; the progress
/// targets and how the bar and the percent follow them; the modules' hold on the loading screen.
/// </summary>
public sealed class BootTests
{
    /// <summary>
    /// Adds its name to the shared list when its command executes, not when GetWaiter is called, so
    /// the list gives the order of execution. With completes set to false it starts but never
    /// reports back.
    /// </summary>
    private sealed class OrderedWaiter(string name, int order, List<string> started, bool completes = true) : IWaiter, IOrder
    {
        public int Order => order;

        public AbstractCommand? GetWaiter() => new ActionCommand(done =>
        {
            started.Add(name);
            if (completes)
            {
                done(true);
            }
        });
    }

    /// <summary>A waiter whose service never answers.</summary>
    private sealed class StuckWaiter(List<string> started) : IWaiter
    {
        /// <summary>
        /// The callback is ignored, so only a time-out can end this command. The class has no
        /// IOrder and is expected to run as order 0.
        /// </summary>
        public AbstractCommand? GetWaiter() => new ActionCommand(_ => started.Add("stuck 0"));
    }

    /// <summary>
    /// Serves only to query TimeoutFor, so it has no command to give.
    /// </summary>
    private sealed class OwnTimeoutWaiter : IWaiter, ITimedWaiter
    {
        public float TimeoutSeconds => 4f;

        public AbstractCommand? GetWaiter() => null;
    }

    /// <summary>
    /// The last waiter, "after 5", can start only if the stuck one before it was given up, and the
    /// whole run still reports true. "stuck 0" follows "remote 0" because both count as order 0 and
    /// it was bound second.
    /// </summary>
    [Fact]
    public void Waiters_run_by_ascending_order_and_one_that_never_answers_is_cut_off_at_its_time_out()
    {
        var world = new World();
        var container = new DiContainer();
        container.BindCommandFactories();
        container.BindInstance(world);
        var started = new List<string>();
        var boot = new CoreLoaderConfigs { WaiterTimeout = 30f };
        // The table is keyed by class name. 0.05 s keeps the test short, while the common 30 s
        // would outlast the ten-second limit of the loop below.
        boot.WaiterTimeouts[nameof(StuckWaiter)] = 0.05f;
        container.BindInstance(boot);
        // Bound out of order; equal orders keep their binding order.
        container.Bind<IWaiter>().FromInstance(new OrderedWaiter("remote 0", 0, started)).AsCached();
        container.Bind<IWaiter>().FromInstance(new StuckWaiter(started)).AsCached();
        container.Bind<IWaiter>().FromInstance(new OrderedWaiter("after 5", 5, started)).AsCached();
        container.Bind<IWaiter>().FromInstance(new OrderedWaiter("mediation -999", -999, started)).AsCached();
        container.Bind<IWaiter>().FromInstance(new OrderedWaiter("tracking -1000", -1000, started)).AsCached();
        // Turns automatic start off, so that the waiters run only when the test executes the
        // loader itself, after the handler is attached.
        container.BindInstance(false).WithId(WaitersController.AUTO_START_WAITERS_ID);
        container.BindInterfacesAndSelfTo<WaitersController>().FromNew().AsSingle();
        container.Start();
        var controller = container.Resolve<WaitersController>();
        using var log = Log.Capture();

        bool? result = null;
        var loader = controller.GetWaitersLoader();
        loader.Completed += (_, ok) => result = ok;
        loader.Execute();
        // The time-out may depend on real time as well as on frames, so the loop advances both and
        // gives up after ten seconds with result still null, which fails the assertion.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (result is null && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            world.Frame(1 / 60.0);
            Thread.Sleep(1);
        }

        Assert.True(result);
        Assert.Equal(["tracking -1000", "mediation -999", "remote 0", "stuck 0", "after 5"], started);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("StuckWaiter did not finish within 0.05 s", StringComparison.Ordinal));
        // A waiter with a time-out of its own is held that long and a little more; others by the table, else the common one.
        Assert.Equal(TimeSpan.FromSeconds(5), controller.TimeoutFor(new OwnTimeoutWaiter()));
        // OrderedWaiter has neither a time-out of its own nor an entry in the table, so it gets
        // the common 30 s.
        Assert.Equal(TimeSpan.FromSeconds(30), controller.TimeoutFor(new OrderedWaiter("x", 0, started)));
    }

    /// <summary>
    /// A step moves the shown value by Speed times the elapsed time, as a share of the distance to
    /// the target. The expected numbers below follow from that with Speed 0.5.
    /// </summary>
    [Fact]
    public void The_bar_eases_toward_each_target_from_the_previous_one_and_the_percent_is_truncated()
    {
        var world = new World();
        var go = world.CreateGameObject("Loading");
        var screen = go.AddComponent<LoadingScreenController>();
        var bar = world.CreateGameObject("Bar", go.Transform).AddComponent<Slider>();
        var text = world.CreateGameObject("Percent", go.Transform).AddComponent<Text>();
        screen.ProgressBar = bar;
        screen.PercentText = text;
        screen.Speed = 0.5f;
        screen.Initialize();
        Assert.Equal((0f, "0%", 1f), (bar.Value, text.Value, screen.Progress));

        // Before the first target the display eases toward 1.
        screen.Step(0.1f);
        // 0.5 × 0.1 s gives a share of 0.05, and 0 + 0.05 × (1 − 0) = 0.05.
        Assert.Equal(0.05f, screen.PercentValue, 5);
        Assert.Equal("5%", text.Value);

        // A new target: the display jumps back to the previous target (0 at first) and eases from there.
        screen.ChangeProgress(LoadingController.WAITERS_PROGRESS);
        screen.Step(0.1f);
        // The 0.05 already shown is dropped and easing restarts at 0 toward 0.45: 0.05 × 0.45 =
        // 0.0225. Without the jump back the value would be larger.
        Assert.Equal(0.0225f, screen.PercentValue, 5);
        Assert.Equal("2%", text.Value); // 2.25 %, truncated
        Assert.Equal(screen.PercentValue, bar.Value, 5);

        screen.ChangeProgress(LoadingController.MODULES_PROGRESS);
        screen.Step(0.26f);
        // The start is now the previous target, 0.45, and the new one is 0.75. The share is 0.5 ×
        // 0.26 = 0.13, so 0.45 + 0.13 × 0.30 = 0.489.
        Assert.Equal(0.489f, screen.PercentValue, 4);
        Assert.Equal("48%", text.Value); // 48.9 %, truncated

        screen.ChangeProgress(LoadingController.MAIN_MODULE_PROGRESS);
        // Setting a target is enough to move the value to the previous one, 0.75, with no step in
        // between.
        Assert.Equal(0.75f, screen.PercentValue);
        screen.EndProgress();
        Assert.Equal((1f, "100%"), (bar.Value, text.Value));
    }

    /// <summary>
    /// The first two cases would give 100 and 46 if rounded; the last two pin the ends of the
    /// range.
    /// </summary>
    [Theory]
    [InlineData(0.999f, 99)]
    [InlineData(0.4599f, 45)]
    [InlineData(0f, 0)]
    [InlineData(1f, 100)]
    public void The_percent_shows_the_whole_percent_never_rounded_up(float fraction, int percent) =>
        Assert.Equal(percent, LoadingScreenController.WholePercent(fraction));

    /// <summary>
    /// Owns a ModulesFixture and the controller built in its world. Tests should advance it through
    /// Frame or FramesUntil, since frames run directly on the world are not sampled into Targets.
    /// </summary>
    private sealed class BootRig : IDisposable
    {
        public BootRig(bool useScreens)
        {
            Fixture.World.Scenes.Register("SceneHold", (_, w) => w.CreateGameObject("Hold").AddComponent<HoldingModule>());
            var config = Fixture.AddConfig(nameof(HoldingModule), null, LoadingModuleConfig.Mode.LoadOnStart, "SceneHold");
            Fixture.LoaderConfigs.MainModuleConfig = config;
            var go = Fixture.World.CreateGameObject("LoadingController");
            // The object stays inactive while its fields are filled and injected, and is activated
            // as the last step, so the controller does not begin its work half wired.
            go.SetActive(false);
            Controller = go.AddComponent<LoadingController>();
            Controller.UseDravmorLoadings = useScreens;
            var screenObject = Fixture.World.CreateGameObject("Loading", go.Transform);
            Screen = screenObject.AddComponent<LoadingScreenController>();
            screenObject.SetActive(false);
            Controller.m_loadingScreenController = Screen;
            Controller.m_splashScreenController = Fixture.World.CreateGameObject("Splash", go.Transform).AddComponent<SplashScreenController>();
            Fixture.Project.InjectGameObject(go);
            go.SetActive(true);
        }

        public ModulesFixture Fixture { get; } = new();

        public LoadingController Controller { get; }

        public LoadingScreenController Screen { get; }

        /// <summary>
        /// Holds the controller's progress after each frame with consecutive repeats dropped. A
        /// target that is set and replaced within one frame does not appear.
        /// </summary>
        public List<float> Targets { get; } = new();

        /// <summary>
        /// Null until the module's scene has loaded and the module is registered, which tests use
        /// as a sign that loading got that far.
        /// </summary>
        public HoldingModule? Holding => Fixture.Controller.Container.TryGetModule(nameof(HoldingModule)) as HoldingModule;

        public void Frame()
        {
            Fixture.World.Frame(1 / 60.0);
            if (Targets.Count == 0 || Targets[^1] != Controller.Progress)
            {
                Targets.Add(Controller.Progress);
            }
        }

        public void FramesUntil(Func<bool> done)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!done())
            {
                // The message carries the stage, so a hang shows where boot stopped.
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"boot is stuck at {Controller.Stage}");
                Frame();
                Thread.Sleep(1);
            }
        }

        public void Dispose() => Fixture.Dispose();
    }

    /// <summary>
    /// Checks both sides of the hold: nothing moves on while the module holds, and a single frame
    /// is enough once it lets go.
    /// </summary>
    [Fact]
    public void Boot_sets_its_targets_in_order_and_a_holding_module_keeps_it_until_the_frame_it_lets_go()
    {
        using var rig = new BootRig(useScreens: true);
        rig.FramesUntil(() => rig.Controller.Stage == LoadingController.BootStage.LoadingWaiters);
        // Ten more frames show that the stage is really held and was not just caught in passing.
        for (var i = 0; i < 10; i++)
        {
            rig.Frame();
        }
        Assert.Equal(LoadingController.BootStage.LoadingWaiters, rig.Controller.Stage);
        Assert.Equal(LoadingController.MODULES_PROGRESS, rig.Screen.Progress);
        Assert.False(rig.Holding!.IsShowed.Value);

        rig.Holding.Hold = false;
        rig.Frame();
        Assert.Equal(LoadingController.BootStage.MainModule, rig.Controller.Stage);
        Assert.Equal(LoadingController.MAIN_MODULE_PROGRESS, rig.Screen.Progress);
        Assert.True(rig.Holding.IsShowed.Value);

        rig.FramesUntil(() => rig.Controller.IsComplete);
        Assert.Equal([LoadingController.WAITERS_PROGRESS, LoadingController.MODULES_PROGRESS, LoadingController.MAIN_MODULE_PROGRESS, LoadingController.DONE_PROGRESS], rig.Targets);
        Assert.False(rig.Screen.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Hold still has to be released here, because the module keeps boot waiting whether or not a
    /// screen is visible.
    /// </summary>
    [Fact]
    public void Without_loading_screens_boot_runs_the_same_steps_and_shows_no_progress()
    {
        using var rig = new BootRig(useScreens: false);
        rig.FramesUntil(() => rig.Holding is not null);
        rig.Holding!.Hold = false;
        rig.FramesUntil(() => rig.Controller.IsComplete);
        Assert.True(rig.Holding.IsShowed.Value);
        Assert.False(rig.Screen.GameObject.ActiveSelf);
        Assert.Equal(1f, rig.Screen.Progress); // never given a target
    }

    /// <summary>
    /// True runs ChangeActiveScene and false runs ChangeLevelScene; both must end in the same
    /// state.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_scene_switches_leave_the_new_scene_active_and_the_old_one_unloaded(bool activeFirst)
    {
        var world = new World();
        world.Scenes.Register("Old", (_, w) => w.CreateGameObject("OldThing"));
        world.Scenes.Register("New", (_, w) => w.CreateGameObject("NewThing"));
        var old = world.Scenes.LoadScene("Old", StickyBlob.Engine.Core.LoadSceneMode.Additive)!;
        // The old scene is made active first, so there is a scene for the switch to replace and
        // unload.
        world.Scenes.SetActiveScene(old);
        var go = world.CreateGameObject("Controller");
        go.SetActive(false);
        var controller = go.AddComponent<LoadingController>();
        var camera = world.CreateGameObject("LoadingCamera", go.Transform);
        camera.SetActive(false);
        // The controller outlives the scenes it switches.
        world.DontDestroyOnLoad(go);
        controller.m_camera = camera;

        var routine = world.Routines.Start(activeFirst ? controller.ChangeActiveScene("New") : controller.ChangeLevelScene("New"));
        // Allows at most ten frames, so a routine that never ends fails at the IsRunning
        // assertion.
        for (var i = 0; i < 10 && routine.IsRunning; i++)
        {
            world.Frame(1 / 60.0);
        }

        Assert.False(routine.IsRunning);
        Assert.Equal("New", world.Scenes.ActiveScene.Name);
        Assert.False(old.IsLoaded);
        Assert.False(camera.ActiveSelf);
    }

    // The window's backdrop is the splash's first frame: time it was already on screen counts toward the splash,
    // which still fades in from nothing rather than appearing at full strength.
    [Theory]
    [InlineData(0f, 60)]
    [InlineData(0.4f, 36)]
    [InlineData(3f, 0)]
    public void The_splash_ends_its_length_after_its_first_frame_was_drawn(float shownSeconds, int frames)
    {
        // With a length of 1 s at 60 frames per second, 0.4 s already shown leaves 0.6 s, which is
        // 36 frames. 3 s is more than the whole length, so nothing is left.
        var world = new World();
        var go = world.CreateGameObject("Splash");
        var splash = go.AddComponent<SplashScreenController>();
        splash.Animator = go.AddComponent<Animator>();
        splash.Animator.Controller = SplashScreenController.CreateDefaultGraph(); // started on the frame before, as in the boot scene
        splash.m_canvasGroup = go.AddComponent<CanvasGroup>();
        splash.ScreenTime = 1f;
        world.Frame(1 / 60.0);
        splash.Initialize(shownSeconds);
        var counted = 0;
        var alphas = new List<float>();
        // The limit of 600 frames, ten times the full length, stops a splash that never ends.
        while (splash.IsShow && counted < 600)
        {
            world.Frame(1 / 60.0);
            alphas.Add(splash.m_canvasGroup.Alpha);
            counted++;
        }
        // Two frames either way absorb rounding of the frame time at the start and the end.
        Assert.InRange(counted, frames - 2, frames + 2);
        if (frames > 0)
        {
            // The first sample must be nearly transparent and some later one nearly opaque, which
            // proves a fade-in even when the splash is shortened to 36 frames.
            Assert.True(alphas[0] < 0.2f, $"the splash appeared at alpha {alphas[0]}");
            Assert.True(alphas.Max() > 0.99f);
        }
    }
}
