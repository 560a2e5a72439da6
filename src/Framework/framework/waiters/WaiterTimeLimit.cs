using Korvel.Core.Commands;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Logging;

namespace Korvel.Core.Waiters;

/// <summary>
/// Runs one boot waiter for at most its time-out (real time): a waiter that has not completed by then is cut off,
/// logged by name, and boot goes on as if it had finished. Completes once, on the main thread.
/// </summary>
public sealed class WaiterTimeLimit : AbstractCommand
{
    private readonly AbstractCommand _waiter;
    private readonly string _name;
    private readonly TimeSpan _limit;
    private readonly TimeProvider _clock;
    private readonly MainThreadQueue _mainThread;
    private ITimer? _timer;
    private bool _done;

    public WaiterTimeLimit(AbstractCommand waiter, string name, TimeSpan limit, TimeProvider clock, MainThreadQueue mainThread)
    {
        _waiter = waiter ?? throw new ArgumentNullException(nameof(waiter));
        _name = name ?? string.Empty;
        _limit = limit < TimeSpan.Zero ? TimeSpan.Zero : limit;
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _mainThread = mainThread ?? throw new ArgumentNullException(nameof(mainThread));
    }

    /// <summary>True when the waiter was cut off by its time-out.</summary>
    public bool TimedOut { get; private set; }

    public AbstractCommand Waiter => _waiter;

    public override void Execute()
    {
        _waiter.Completed += (_, ok) => Finish(ok, timedOut: false);
        _timer = _clock.CreateTimer(_ => _mainThread.Post(() => Finish(true, timedOut: true)), null, _limit, Timeout.InfiniteTimeSpan);
        _waiter.Execute();
    }

    public override string ToString() => $"{nameof(WaiterTimeLimit)}({_name}, {_limit.TotalSeconds:0.##} s)";

    private void Finish(bool ok, bool timedOut)
    {
        if (_done)
        {
            return;
        }
        _done = true;
        _timer?.Dispose();
        if (timedOut)
        {
            TimedOut = true;
            Log.Warning($"Boot waiter {_name} did not finish within {_limit.TotalSeconds:0.##} s; boot goes on without it");
        }
        OnCompleted(ok);
    }
}
