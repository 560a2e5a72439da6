using System.Diagnostics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using StickyBlob.Engine.Audio;
using StickyBlob.Engine.Physics;
using StickyBlob.Engine.SoftBody;
using JitterWorld = Jitter2.World;

namespace StickyBlob.Bench;

/// <summary>
/// A headless frame (one fixed step) of the first level as the app composes it, with a finger held down so the
/// blob cartwheels under the ceiling: the level root, the player and its controller, the sticky parts, the
/// soft-body skin, the cameras, tweens, routines and the physics sync around the solver. The baseline steps the
/// very same Jitter world from the same body states, without any of our components around it. Rounds of the two
/// alternate, and each baseline round puts the bodies back where the game left them, so both see the same scene.
/// Both are timed on the frame's own thread: the skin's passes, handed to a helper thread during the frame, count
/// where the frame waits for them (the note says how many steps the helper finished).
/// </summary>
public sealed class LevelStepBenchmark : IBenchmark
{
    private const double Dt = LevelSession.Dt;
    private const int WarmUpFrames = 60;
    private const int FramesPerRound = 30;
    private const int Rounds = 9;
    private const int BytesFrames = 60;

    public string Name => "level-step";

    /// <summary>The level played (1 is the first): `bench -- level-step N`.</summary>
    public int LevelNumber { get; set; } = 1;

    public string Baseline => "the same Jitter world stepped bare from the same body states, none of our components around it";

    public BenchResult Run(IList<string> notes)
    {
        var recording = RecordingFor(LevelNumber);
        var runs = LevelSession.WarmUpJit(LevelNumber, recording);
        using var session = LevelSession.Start(LevelNumber, recording);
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
        // Sounds played while the allocations are counted are counted too: playing one must not allocate either.
        var audio = AudioSystem.Install(world);
        var sounds = new CountingSoundDevice(audio.Device);
        AudioSystem.Install(world, sounds);
        session.Frames(BytesFrames);
        sounds.Played = 0;
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        session.Frames(BytesFrames);
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)BytesFrames;
        var played = sounds.Played;
        AudioSystem.Install(world, sounds.Inner);
        // The jelly skin's solver is ours and has no counterpart in the bare step: its share, stepped alone.
        var skin = session.Game.Player?.PlayerMesh?.Solver;
        var skinStep = skin is null ? 0 : Measure.SecondsPerCall(() => skin.Step((float)Dt), FramesPerRound, Rounds);

        var physics = session.Physics;
        if (world.Services.Get<SoftBodySystem>()?.Helper is { } helper)
        {
            notes.Add($"level-step: skin passes finished by the helper thread {helper.RunByHelper} times, by the frame's own {helper.RunByCaller}");
        }
        var mesh = session.Game.Player?.PlayerMesh;
        var frames = WarmUpFrames + Rounds * FramesPerRound + BytesFrames * 2;
        notes.Add($"level-step: level={LevelNumber} ({(recording is null ? "finger held" : "its completing recording")}) frames={frames} bodies={physics.BodyCount} contact pairs={physics.ContactPairCount} sticky parts={mesh?.Parts.Count ?? 0} skin particles={mesh?.Solver?.ParticleCount ?? 0} substeps={physics.SubstepCount} run ended={session.Level.IsRunEnded}");
        notes.Add($"level-step: warm-up runs={runs}; of a frame, the skin solver alone takes {skinStep * 1e6:0.#} us");
        notes.Add($"level-step: bytes per frame={bytes:0.#} over {BytesFrames} frames with {played} sounds played (raw jitter step {Measure.BytesPerCall(raw, FramesPerRound):0.#})");
        // Each round's two halves ran back to back, so a busy moment of the machine slows both: the figures are those
        // of the round with the median ratio, not two medians that may come from different moments.
        var ratios = new double[Rounds];
        for (var r = 0; r < Rounds; r++)
        {
            ratios[r] = ours[r] / baseline[r];
        }
        var middle = Array.IndexOf(ratios, Median(ratios));
        notes.Add($"level-step: round ratios {ratios.Min():0.###}..{ratios.Max():0.###}; medians alone: ours={Median(ours) * 1e6:0.#} us, baseline={Median(baseline) * 1e6:0.#} us");
        return new BenchResult(ours[middle], baseline[middle], "s/frame");
    }

    /// <summary>
    /// Level 1 is played with the finger held down; a level with obstacles by its completing recording, so the
    /// blob lives through every measured frame.
    /// </summary>
    public static string? RecordingFor(int level)
    {
        var recording = level == 1 ? null : LevelSearch.RecordingPath(LevelSearch.ReplayDir(null), level);
        return recording is not null && File.Exists(recording) ? recording : null;
    }

    /// <summary>The game's sound output, counting the one-shots it is asked to play.</summary>
    private sealed class CountingSoundDevice(ISoundDevice inner) : ISoundDevice
    {
        public ISoundDevice Inner => inner;

        public int Played { get; set; }

        public bool IsAvailable => inner.IsAvailable;

        public bool SoundsMuted { get => inner.SoundsMuted; set => inner.SoundsMuted = value; }

        public bool MusicMuted { get => inner.MusicMuted; set => inner.MusicMuted = value; }

        public float MasterVolume { get => inner.MasterVolume; set => inner.MasterVolume = value; }

        public bool Load(string name, float[] samples, int sampleRate) => inner.Load(name, samples, sampleRate);

        public void Play(string name, float volume, float pitch)
        {
            Played++;
            inner.Play(name, volume, pitch);
        }

        public void Stop(string name) => inner.Stop(name);

        public void PlayMusic(string name, bool loop, float volume) => inner.PlayMusic(name, loop, volume);

        public void SetMusicVolume(float volume) => inner.SetMusicVolume(volume);

        public void StopMusic() => inner.StopMusic();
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
