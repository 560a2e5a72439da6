using System.Reflection;
using StickyBlob.App;
using StickyBlob.Engine.Input;
using StickyBlob.Engine.Physics;
using StickyBlob.Engine.Reactive;
using StickyBlob.Game.Gameplay.Level;
using JitterWorld = Jitter2.World;
using World = StickyBlob.Engine.Core.World;

namespace StickyBlob.Bench;

/// <summary>The app's composition of the game, headless, in a level with a finger held down.</summary>
internal sealed class LevelSession : IDisposable
{
    public const double Dt = 1.0 / 60.0;
    private const int MaxWarmUpRuns = 12;
    private const int WarmUpRunFrames = 600;
    private const int WarmUpBursts = 6;
    private const int QuietMethods = 20;
    private static readonly TimeSpan WarmUpPause = TimeSpan.FromMilliseconds(150);

    private readonly string _dataDir;
    private readonly AppServices _services;

    private LevelSession(string dataDir, World world, AppServices services, GameRun game, int level)
    {
        _dataDir = dataDir;
        World = world;
        _services = services;
        Game = game;
        Level = game.CurrentLevel ?? throw new InvalidOperationException($"level {level} did not start");
        Physics = PhysicsWorld.For(world) ?? throw new InvalidOperationException("no physics");
        Jitter = JitterOf(Physics);
    }

    public World World { get; }

    public AppServices Services => _services;

    public GameRun Game { get; }

    public StickyLevel Level { get; }

    public PhysicsWorld Physics { get; }

    public JitterWorld Jitter { get; }

    /// <summary>Level <paramref name="level"/> with the finger held down, or played by the recording at <paramref name="recording"/>.</summary>
    public static LevelSession Start(int level, string? recording = null)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "stickyblob-bench-" + Guid.NewGuid().ToString("N"));
        var world = new World();
        ReactiveLoop.Install(world);
        var options = new AppOptions { Headless = true, Level = level, DataDir = dataDir };
        var services = AppServices.Compose(world, options, AppSettings.Load(), boot: new Korvel.Core.Loading.BootOptions { UseLoadingScreens = false });
        var fingers = new QueuedTouchSource();
        var touch = TouchService.Install(world, fingers);
        if (recording is not null)
        {
            touch.AddSource(ReplayTouchSource.FromFile(recording));
        }
        var game = GameRun.Start(world, services) ?? throw new InvalidOperationException("the game did not start");
        game.WaitUntilReady(TimeSpan.FromSeconds(30), untilPlaying: true);
        if (recording is not null)
        {
            // The recording's frames count from here, as in a --replay run.
            touch.StartCounting(world.Time.FrameCount);
        }
        else
        {
            // The finger goes down where the recorded runs press and stays down.
            fingers.Push(0, TouchPhase.Down, 540f, 1400f);
        }
        return new LevelSession(dataDir, world, services, game, level);
    }

    /// <summary>Plays runs of the level until the JIT is quiet; returns how many runs that took.</summary>
    public static int WarmUpJit(int level, string? recording = null)
    {
        // Runs of the level first, in bursts with pauses, until the JIT has nothing left to compile: it optimises a
        // method only after calls that follow a moment without new code, in the background, and in two rounds (an
        // instrumented one first). The measured run, a fresh one, then runs the code a game runs after its first
        // seconds. Without this the figures are those of unoptimised code, several times slower.
        var runs = 0;
        for (var compiled = long.MaxValue; compiled >= QuietMethods && runs < MaxWarmUpRuns; runs++)
        {
            compiled = 0;
            using (var warmUp = Start(level, recording))
            {
                for (var burst = 0; burst < WarmUpBursts; burst++)
                {
                    var before = System.Runtime.JitInfo.GetCompiledMethodCount();
                    warmUp.Frames(WarmUpRunFrames / WarmUpBursts);
                    Thread.Sleep(WarmUpPause);
                    compiled += System.Runtime.JitInfo.GetCompiledMethodCount() - before;
                }
            }
        }
        return runs;
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            World.Frame(Dt);
        }
    }

    public void Dispose()
    {
        Game.TearDown();
        _services.Dispose();
        if (Directory.Exists(_dataDir))
        {
            Directory.Delete(_dataDir, recursive: true);
        }
    }

    // The engine keeps its Jitter world to itself; the bench reads it to step it bare.
    private static JitterWorld JitterOf(PhysicsWorld physics) =>
        typeof(PhysicsWorld).GetField("_jitter", BindingFlags.NonPublic | BindingFlags.Instance)?.GetValue(physics) as JitterWorld
        ?? throw new InvalidOperationException("PhysicsWorld no longer keeps its Jitter world in '_jitter'");
}
