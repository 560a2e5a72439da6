/*
 * Keeps time as a tick count that moves only in AdvanceTicks, which steps from one due timer to
 * the next until none is due by the target. The list holds the armed timers: Change puts them in,
 * while Fire, Dispose and an infinite due time take them out. The search starts afresh after each
 * callback, so callbacks may create, change or dispose timers.
 */
namespace StickyBlob.Engine.Reactive;

/// <summary>
/// A <see cref="TimeProvider"/> whose clock is moved by the game loop in whole ticks; timers fire on the main
/// thread inside <see cref="Advance"/>. Wall-clock date is a fixed origin plus the elapsed time.
/// </summary>
public sealed class EngineTimeProvider : TimeProvider
{
    private readonly List<EngineTimer> _timers = new();
    private readonly DateTimeOffset _origin;
    private long _ticks;

    public EngineTimeProvider(DateTimeOffset origin) => _origin = origin;

    public EngineTimeProvider() : this(new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero)) { }

    public long Ticks => _ticks;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => _ticks;

    public override DateTimeOffset GetUtcNow() => _origin.AddTicks(_ticks);

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new EngineTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    public void Advance(TimeSpan by) => AdvanceTicks(by.Ticks);

    public void AdvanceTicks(long ticks)
    {
        if (ticks < 0)
        {
            return;
        }
        var target = _ticks + ticks;
        // From 0 to a target of 25, a timer with due time 10 and period 10 fires at 10 and 20,
        // then waits for 30 while the clock ends on 25.
        while (true)
        {
            EngineTimer? next = null;
            foreach (var t in _timers)
            {
                // The strict comparison lets the earlier list entry win a tie.
                if (t.DueAt <= target && (next is null || t.DueAt < next.DueAt))
                {
                    next = t;
                }
            }
            if (next is null)
            {
                break;
            }
            _ticks = Math.Max(_ticks, next.DueAt);
            next.Fire();
        }
        _ticks = target;
    }

    private sealed class EngineTimer : ITimer
    {
        private readonly EngineTimeProvider _owner;
        private readonly TimerCallback _callback;
        private readonly object? _state;
        private long _period;

        public EngineTimer(EngineTimeProvider owner, TimerCallback callback, object? state)
        {
            _owner = owner;
            _callback = callback;
            _state = state;
        }

        public long DueAt { get; private set; } = long.MaxValue;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            // Removing first keeps a re-armed timer from being listed twice.
            _owner._timers.Remove(this);
            if (dueTime == Timeout.InfiniteTimeSpan)
            {
                DueAt = long.MaxValue;
                return true;
            }
            // A zero due time does not fire here but in the running or next AdvanceTicks, even one
            // of 0 ticks.
            DueAt = _owner._ticks + Math.Max(0, dueTime.Ticks);
            // A stored period of 0 means the timer fires once.
            _period = period == Timeout.InfiniteTimeSpan ? 0 : Math.Max(0, period.Ticks);
            _owner._timers.Add(this);
            return true;
        }

        public void Fire()
        {
            // Rescheduling comes before the callback so that a Change or Dispose made inside it
            // has the last word.
            if (_period > 0)
            {
                DueAt += _period;
            }
            else
            {
                DueAt = long.MaxValue;
                _owner._timers.Remove(this);
            }
            _callback(_state);
        }

        public void Dispose() => _owner._timers.Remove(this);

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
