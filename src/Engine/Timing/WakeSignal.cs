namespace StickyBlob.Engine.Timing;

/// <summary>
/// A flag one thread raises when it has made progress (work posted for the main thread, a read finished) and another
/// blocks on, for at most a given time, instead of sleeping and polling.
/// </summary>
public sealed class WakeSignal
{
    private readonly object _gate = new();
    private bool _raised;

    public void Raise()
    {
        lock (_gate)
        {
            _raised = true;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Blocks until raised or <paramref name="timeout"/> passes, then lowers it; true when it was raised.</summary>
    public bool Wait(TimeSpan timeout)
    {
        lock (_gate)
        {
            if (!_raised && timeout > TimeSpan.Zero)
            {
                Monitor.Wait(_gate, timeout);
            }
            var raised = _raised;
            _raised = false;
            return raised;
        }
    }
}
