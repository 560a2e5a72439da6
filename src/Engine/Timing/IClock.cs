namespace StickyBlob.Engine.Timing;

/// <summary>A monotonic source of real time in integer ticks (<see cref="TimeSpan.TicksPerSecond"/> per second).</summary>
public interface IClock
{
    long Ticks { get; }
}
