namespace StickyBlob.Engine.Timing;

/// <summary>A clock that only moves when told to; tests and headless runs advance it by hand.</summary>
public sealed class ManualClock : IClock
{
    public long Ticks { get; private set; }

    public void Advance(TimeSpan by) => Ticks += by.Ticks;

    public void AdvanceSeconds(double seconds) => Ticks += (long)Math.Round(seconds * TimeSpan.TicksPerSecond);
}
