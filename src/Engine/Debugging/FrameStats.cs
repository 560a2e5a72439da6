#if DEBUG
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Timing;

namespace StickyBlob.Engine.Debugging;

/// <summary>
/// Frames per second, the last frames' times and the share of the frame that the physics steps took (everything
/// the world runs in its fixed-step phase, measured on a real clock). Allocates nothing once installed.
/// </summary>
public sealed class FrameStats
{
    public const int HISTORY = 90;

    private readonly float[] _frameSeconds = new float[HISTORY];
    private readonly float[] _physicsShares = new float[HISTORY];
    private readonly IClock _clock;
    private int _next;
    private int _count;
    private long _stepStart;
    private long _stepTicks;
    private long _frameStart;
    private bool _started;
    private float _physicsShare;

    private FrameStats(IClock clock) => _clock = clock;

    /// <summary>Frames recorded so far, up to <see cref="HISTORY"/>.</summary>
    public int Count => _count;

    /// <summary>The average over the recorded frames.</summary>
    public float FramesPerSecond { get; private set; }

    /// <summary>The share (0..1) of the last frame's time spent in the physics steps.</summary>
    public float PhysicsShare => _physicsShare;

    /// <summary>The longest frame time recorded, in seconds.</summary>
    public float MaxFrameSeconds { get; private set; }

    /// <summary>Frame time <paramref name="age"/> frames ago (0 is the last frame), in seconds.</summary>
    public float FrameSeconds(int age) => age < 0 || age >= _count ? 0f : _frameSeconds[Slot(age)];

    /// <summary>The physics steps' share (0..1) of the frame <paramref name="age"/> frames ago.</summary>
    public float PhysicsShareOf(int age) => age < 0 || age >= _count ? 0f : _physicsShares[Slot(age)];

    private int Slot(int age) => (_next - 1 - age + HISTORY * 2) % HISTORY;

    public static FrameStats Install(World world, IClock? clock = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Services.Get<FrameStats>() is { } existing)
        {
            return existing;
        }
        var stats = new FrameStats(clock ?? new SystemClock());
        world.Services.Set(stats);
        world.AddSystem(FramePhase.Input, new FrameBegin(stats), int.MinValue);
        world.AddSystem(FramePhase.FixedStep, new StepBegin(stats), int.MinValue);
        world.AddSystem(FramePhase.FixedStep, new StepEnd(stats), int.MaxValue);
        return stats;
    }

    private void BeginFrame(World world)
    {
        var now = _clock.Ticks;
        var frameTicks = _started ? now - _frameStart : 0;
        _started = true;
        _physicsShare = frameTicks > 0 ? Math.Clamp(_stepTicks / (float)frameTicks, 0f, 1f) : 0f;
        _frameStart = now;
        _stepTicks = 0;
        Record(world.Time.UnscaledDeltaTime);
        // The share measured is the previous frame's, which is the one just recorded.
        _physicsShares[(_next - 1 + HISTORY) % HISTORY] = _physicsShare;
    }

    /// <summary>Adds one frame time (the world calls it at the start of every frame; tests may too).</summary>
    public void Record(float seconds)
    {
        _frameSeconds[_next] = seconds;
        _physicsShares[_next] = 0f;
        _next = (_next + 1) % HISTORY;
        _count = Math.Min(_count + 1, HISTORY);
        var sum = 0f;
        var max = 0f;
        for (var i = 0; i < _count; i++)
        {
            sum += _frameSeconds[i];
            max = MathF.Max(max, _frameSeconds[i]);
        }
        FramesPerSecond = sum > 0 ? _count / sum : 0f;
        MaxFrameSeconds = max;
    }

    private sealed class FrameBegin(FrameStats stats) : IWorldSystem
    {
        public void Run(World world, FramePhase phase) => stats.BeginFrame(world);
    }

    private sealed class StepBegin(FrameStats stats) : IWorldSystem
    {
        public void Run(World world, FramePhase phase) => stats._stepStart = stats._clock.Ticks;
    }

    private sealed class StepEnd(FrameStats stats) : IWorldSystem
    {
        public void Run(World world, FramePhase phase) => stats._stepTicks += stats._clock.Ticks - stats._stepStart;
    }
}
#endif
