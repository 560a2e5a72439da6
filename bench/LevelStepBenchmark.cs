using System.Diagnostics;
using System.Reflection;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using StickyBlob.App;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Input;
using StickyBlob.Engine.Physics;
using StickyBlob.Engine.Reactive;
using StickyBlob.Engine.SoftBody;
using JitterWorld = Jitter2.World;
using World = StickyBlob.Engine.Core.World;

namespace StickyBlob.Bench;

/// <summary>
/// A headless frame (one fixed step) of the first level as the app composes it, with a finger held down so the
/// blob cartwheels under the ceiling: the level root, the player and its controller, the sticky parts, the
/// soft-body skin, the cameras, tweens, routines and the physics sync around the solver. The baseline steps the
/// very same Jitter world from the same body states, without any of our components around it. Rounds of the two
/// alternate, and each baseline round puts the bodies back where the game left them, so both see the same scene.
/// </summary>
public sealed class LevelStepBenchmark : IBenchmark
{
    private const double Dt = 1.0 / 60.0;
    private const int LevelNumber = 1;
    private const int MaxWarmUpRuns = 12;
    private const int WarmUpRunFrames = 600;
    private const int WarmUpBursts = 6;
    private const int QuietMethods = 20;
    private static readonly TimeSpan WarmUpPause = TimeSpan.FromMilliseconds(150);
    private const int WarmUpFrames = 60;
    private const int FramesPerRound = 30;
    private const int Rounds = 9;
    private const int BytesFrames = 60;

    public string Name => "level-step";

    public BenchResult Run(IList<string> notes)
    {
        // Runs of the level first, in bursts with pauses, until the JIT has nothing left to compile: it optimises a
        // method only after calls that follow a moment without new code, in the background, and in two rounds (an
        // instrumented one first). The measured run, a fresh one, then runs the code a game runs after its first
        // seconds. Without this the figures are those of unoptimised code, several times slower.
        var runs = 0;
        for (var compiled = long.MaxValue; compiled >= QuietMethods && runs < MaxWarmUpRuns; runs++)
        {
            compiled = 0;
            using (var warmUp = Session.Start())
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
        using var session = Session.Start();
        session.Frames(WarmUpFrames);

        var world = session.World;
        var jitter = session.Jitter;
        var frame = () => world.Frame(Dt);
        var raw = () => jitter.Step((float)Dt, false);
        var ours = new double[Rounds];
        var baseline = new double[Rounds];
        for (var r = 0; r < Rounds; r++)
        {
            var state = BodyState.Take(jitter);
            baseline[r] = Time(raw);
            state.Restore();
            ours[r] = Time(frame);
        }
        var bytes = Measure.BytesPerCall(frame, BytesFrames);
        // The jelly skin's solver is ours and has no counterpart in the bare step: its share, stepped alone.
        var skin = session.Game.Player?.PlayerMesh?.Solver;
        var skinStep = skin is null ? 0 : Measure.SecondsPerCall(() => skin.Step((float)Dt), FramesPerRound, Rounds);

        var physics = session.Physics;
        var mesh = session.Game.Player?.PlayerMesh;
        var frames = WarmUpFrames + Rounds * FramesPerRound + BytesFrames * 2;
        notes.Add($"level-step: level={LevelNumber} frames={frames} bodies={physics.BodyCount} contact pairs={physics.ContactPairCount} sticky parts={mesh?.Parts.Count ?? 0} skin particles={mesh?.Solver?.ParticleCount ?? 0} substeps={physics.SubstepCount} run ended={session.Level.IsRunEnded}");
        notes.Add($"level-step: warm-up runs={runs}; of a frame, the skin solver alone takes {skinStep * 1e6:0.#} us");
        notes.Add($"level-step: bytes per frame={bytes:0.#} (raw jitter step {Measure.BytesPerCall(raw, FramesPerRound):0.#})");
        return new BenchResult(Median(ours), Median(baseline), "s/frame");
    }

    private static double Time(Action work)
    {
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < FramesPerRound; i++)
        {
            work();
        }
        return Stopwatch.GetElapsedTime(start).TotalSeconds / FramesPerRound;
    }

    private static double Median(double[] samples)
    {
        var sorted = (double[])samples.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    /// <summary>The app's composition of the game, headless, in the first level with a finger held down.</summary>
    private sealed class Session : IDisposable
    {
        private readonly string _dataDir;
        private readonly AppServices _services;

        private Session(string dataDir, World world, AppServices services, GameComposition game)
        {
            _dataDir = dataDir;
            World = world;
            _services = services;
            Game = game;
            Level = game.CurrentLevel ?? throw new InvalidOperationException($"level {LevelNumber} did not start");
            Physics = PhysicsWorld.For(world) ?? throw new InvalidOperationException("no physics");
            Jitter = JitterOf(Physics);
        }

        public World World { get; }

        public GameComposition Game { get; }

        public Game.Gameplay.Level.StickyLevel Level { get; }

        public PhysicsWorld Physics { get; }

        public JitterWorld Jitter { get; }

        public static Session Start()
        {
            var dataDir = Path.Combine(Path.GetTempPath(), "stickyblob-bench-" + Guid.NewGuid().ToString("N"));
            var world = new World();
            ReactiveLoop.Install(world);
            var options = new AppOptions { Headless = true, Level = LevelNumber, DataDir = dataDir };
            var services = AppServices.Compose(world, options, AppSettings.Load());
            services.BootAndWait(world, TimeSpan.FromSeconds(30));
            var fingers = new QueuedTouchSource();
            TouchService.Install(world, fingers);
            var game = GameComposition.Compose(world, services, options);
            game.WaitUntilReady(TimeSpan.FromSeconds(30), untilPlaying: true);
            // The finger goes down where the recorded runs press and stays down.
            fingers.Push(0, TouchPhase.Down, 540f, 1400f);
            return new Session(dataDir, world, services, game);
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

    /// <summary>Poses and velocities of every body of a Jitter world, to put back after bare steps.</summary>
    private sealed class BodyState
    {
        private readonly (RigidBody Body, JVector Position, JQuaternion Orientation, JVector Velocity, JVector AngularVelocity)[] _bodies;

        private BodyState((RigidBody, JVector, JQuaternion, JVector, JVector)[] bodies) => _bodies = bodies;

        public static BodyState Take(JitterWorld world)
        {
            var list = new List<(RigidBody, JVector, JQuaternion, JVector, JVector)>();
            foreach (var body in world.RigidBodies)
            {
                list.Add((body, body.Position, body.Orientation, body.Velocity, body.AngularVelocity));
            }
            return new BodyState(list.ToArray());
        }

        public void Restore()
        {
            foreach (var (body, position, orientation, velocity, angular) in _bodies)
            {
                body.Position = position;
                body.Orientation = orientation;
                if (body.MotionType != MotionType.Static)
                {
                    body.Velocity = velocity;
                    body.AngularVelocity = angular;
                }
            }
        }
    }
}
