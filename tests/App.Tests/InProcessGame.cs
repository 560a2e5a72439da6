using Korvel.Core.Loading;
using Newtonsoft.Json.Linq;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Input;
using StickyBlob.Engine.Reactive;
using World = StickyBlob.Engine.Core.World;

namespace StickyBlob.App.Tests;

/// <summary>
/// The app's own start-up, in this process, stepped frame by frame by the test, in lockstep as a headless run is:
/// remote values come from a file as with --remote-config; <c>tweak</c> changes bound configs before anything plays.
/// </summary>
internal sealed class InProcessGame : IDisposable
{
    private readonly AppServices _services;
    private readonly InputSession _input;
    private readonly string _events;

    private InProcessGame(World world, AppServices services, InputSession input, GameRun run, QueuedTouchSource? fingers, string events)
    {
        World = world;
        _services = services;
        _input = input;
        Run = run;
        Fingers = fingers;
        _events = events;
    }

    public World World { get; }

    public GameRun Run { get; }

    /// <summary>Finger input of the test, when no recording is played.</summary>
    public QueuedTouchSource? Fingers { get; }

    /// <summary>Composes and starts boot; with <paramref name="untilPlaying"/> false it stops as soon as the first scene is up.</summary>
    public static InProcessGame Start(string dir, string? remote, int? level, string? replay, Action<DiContainer>? tweak, bool boot = true)
    {
        var world = new World();
        ReactiveLoop.Install(world);
        var id = Guid.NewGuid().ToString("N");
        var events = Path.Combine(dir, "in-process-" + id + ".jsonl");
        var options = new AppOptions { Headless = true, Level = level, DataDir = Path.Combine(dir, "in-process-data-" + id), Events = events };
        var overrides = new Dictionary<string, string?>();
        if (remote is not null)
        {
            overrides["RemoteConfig:File"] = remote;
        }
        var services = AppServices.Compose(world, options, AppSettings.Load(overrides), boot: new BootOptions { UseLoadingScreens = false });
        Assert.True(services.IsInstalled);
        tweak?.Invoke(services.Container);
        var input = InputSession.Start(world, replay, null);
        input.Touch.IsHolding = true;
        QueuedTouchSource? fingers = null;
        if (replay is null)
        {
            fingers = new QueuedTouchSource();
            input.Touch.AddSource(fingers);
        }
        var run = GameRun.Start(world, services)!;
        if (boot)
        {
            Assert.True(run.WaitUntilReady(TimeSpan.FromSeconds(30), untilPlaying: level is not null));
            input.Touch.StartCounting(world.Time.FrameCount);
        }
        return new InProcessGame(world, services, input, run, fingers, events);
    }

    /// <summary>One lockstep frame: the content reads asked for land first.</summary>
    public void Frame(double seconds = 1.0 / 60.0)
    {
        _services.Container.Resolve<StickyBlob.Engine.Assets.AssetDatabase>().WaitForReads(TimeSpan.FromSeconds(20));
        World.Frame(seconds);
    }

    /// <summary>The run's analytics event file (one JSON line per event).</summary>
    public string EventsFile => _events;

    public List<string> Events() =>
        File.Exists(_events) ? File.ReadAllLines(_events).Select(l => (string)JObject.Parse(l)["name"]!).ToList() : [];

    public void Dispose()
    {
        Run.TearDown();
        _input.Dispose();
        _services.Dispose();
    }
}
