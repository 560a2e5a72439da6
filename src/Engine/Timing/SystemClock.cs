using System.Diagnostics;

namespace StickyBlob.Engine.Timing;

/// <summary>The machine's monotonic clock; the only place the engine reads real time.</summary>
public sealed class SystemClock : IClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public long Ticks => (long)((Stopwatch.GetTimestamp() - _start) * (TimeSpan.TicksPerSecond / (double)Stopwatch.Frequency));
}
