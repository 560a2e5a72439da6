using System.Diagnostics;

namespace StickyBlob.Engine.Timing;

/// <summary>The machine's monotonic clock; the only place the engine reads real time.</summary>
public sealed class SystemClock : IClock
{
#pragma warning disable RS0030 // The engine's one read of the machine's clock: everything else is handed time by the loop.
    private readonly long _start = Stopwatch.GetTimestamp();

    public long Ticks => (long)((Stopwatch.GetTimestamp() - _start) * (TimeSpan.TicksPerSecond / (double)Stopwatch.Frequency));

    /// <summary>The machine's monotonic clock in seconds from an arbitrary start shared by every process (for diagnostics that other processes line up with).</summary>
    public static double MachineSeconds => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
#pragma warning restore RS0030
}
