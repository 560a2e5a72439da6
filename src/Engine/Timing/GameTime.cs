namespace StickyBlob.Engine.Timing;

/// <summary>
/// Frame timing: scaled and unscaled deltas, the time scale, the fixed step and the frame count.
/// The loop calls <see cref="BeginFrame"/> once per frame with the real seconds that passed.
/// </summary>
public sealed class GameTime
{
    public const float DefaultFixedDeltaTime = 1f / 60f;

    private double _accumulator;

    /// <summary>Seconds of the current frame, scaled by <see cref="TimeScale"/>.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame (after the long-frame clamp).</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since start.</summary>
    public double UnscaledTime { get; private set; }

    public float TimeScale { get; set; } = 1f;

    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>A frame longer than this (a hitch, a window drag, a focus change) counts as this long.</summary>
    public float MaximumDeltaTime { get; set; } = 0.1f;

    /// <summary>Physics never runs more steps than this in one frame.</summary>
    public int MaximumFixedStepsPerFrame { get; set; } = 4;

    public long FrameCount { get; private set; }

    /// <summary>True while the frame's fixed steps run; <see cref="DeltaTime"/> then reads the fixed step.</summary>
    public bool InFixedStep { get; internal set; }

    /// <summary>Number of fixed steps the current frame runs.</summary>
    public int FixedStepsThisFrame { get; private set; }

    /// <summary>Starts a frame of <paramref name="realSeconds"/>; returns how many fixed steps it runs.</summary>
    public int BeginFrame(double realSeconds)
    {
        if (double.IsNaN(realSeconds) || realSeconds < 0)
        {
            realSeconds = 0;
        }
        var clamped = Math.Min(realSeconds, MaximumDeltaTime);
        UnscaledDeltaTime = (float)clamped;
        DeltaTime = (float)(clamped * TimeScale);
        UnscaledTime += clamped;
        Time += DeltaTime;
        FrameCount++;

        _accumulator += DeltaTime;
        var steps = 0;
        // A small tolerance keeps a frame of exactly one fixed step from landing just under it.
        while (_accumulator >= FixedDeltaTime - 1e-7 && steps < MaximumFixedStepsPerFrame)
        {
            _accumulator -= FixedDeltaTime;
            steps++;
        }
        if (steps == MaximumFixedStepsPerFrame && _accumulator > FixedDeltaTime)
        {
            _accumulator = 0;
        }
        if (_accumulator < 0)
        {
            _accumulator = 0;
        }
        FixedStepsThisFrame = steps;
        return steps;
    }
}
