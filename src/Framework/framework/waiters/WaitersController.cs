using Korvel.Core.Commands;
using Korvel.Core.Installers;
using Korvel.Core.Utils;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;

namespace Korvel.Core.Waiters;

/// <summary>Builds the boot sequence from every <see cref="IWaiter"/> in the container, in ascending <see cref="IOrder.Order"/>.</summary>
public class WaitersController : IWaitersController
{
    public const string AUTO_START_WAITERS_ID = "AutoStartWaiters";

    private AbstractCommand? _waitersLoader;

    /// <summary>When true (also when nothing is bound under the id) the loader is made right after injection.</summary>
    [Inject(Id = AUTO_START_WAITERS_ID, Optional = true)]
    public bool AutoStart { get; set; } = true;

    [Inject(Optional = true)]
    public List<IWaiter> Waiters { get; set; } = new();

    [Inject]
    public MacroCommandsFactory MacroCommandsFactory { get; set; } = null!;

    /// <summary>Where a cut-off is handed back to the main thread; without it waiters run without a time limit.</summary>
    [Inject(Optional = true)]
    public World? World { get; set; }

    /// <summary>Time-outs count real time (network waits), not game frames.</summary>
    [Inject(Optional = true, Id = "RealTime")]
    public TimeProvider TimeoutClock { get; set; } = TimeProvider.System;

    /// <summary>The time-out of each waiter; without it every waiter gets <see cref="DefaultTimeoutSeconds"/>.</summary>
    [Inject(Optional = true)]
    public CoreLoaderConfigs? BootConfigs { get; set; }

    public const float DefaultTimeoutSeconds = 15f;

    /// <summary>Added to a waiter's own time-out, so the waiter's own ending wins over the cut-off.</summary>
    public const float OwnTimeoutGraceSeconds = 1f;

    /// <summary>How long boot holds for this waiter before it is cut off.</summary>
    public TimeSpan TimeoutFor(IWaiter waiter)
    {
        ArgumentNullException.ThrowIfNull(waiter);
        var seconds = waiter is ITimedWaiter timed
            ? Math.Max(0f, timed.TimeoutSeconds) + OwnTimeoutGraceSeconds
            : BootConfigs?.TimeoutFor(waiter.GetType()) ?? DefaultTimeoutSeconds;
        return TimeSpan.FromSeconds(float.IsFinite(seconds) ? Math.Max(0f, seconds) : DefaultTimeoutSeconds);
    }

    /// <summary>Runs after the container has set the members above.</summary>
    [Inject]
    public void OnInjected()
    {
        if (AutoStart)
        {
            GetWaitersLoader();
        }
    }

    public AbstractCommand GetWaitersLoader()
    {
        if (_waitersLoader is not null)
        {
            Log.Info("Return existing waiter");
            return _waitersLoader;
        }
        _waitersLoader = CreateWaitersLoader();
        return _waitersLoader;
    }

    private MacroCommand CreateWaitersLoader()
    {
        // A factory that gives nothing is a wiring fault worth naming; the boot still gets a sequence.
        if (MacroCommandsFactory?.Create(MacroCommandType.Sequence) is not { } sequence)
        {
            Log.Error("WaitersController: the macro commands factory gave no sequence; using a plain one");
            sequence = new SequenceCommand();
        }
        // Waiters could be null when set by hand to null; treat that as no waiters.
        var waiters = Waiters ?? new List<IWaiter>();
        // Stable, so waiters of equal order keep their binding order.
        var sorted = waiters.OrderBy(w => w, Comparer<IWaiter>.Create(OrderExtension.Sorter)).ToList();
        waiters.Clear();
        waiters.AddRange(sorted);
        foreach (var waiter in waiters)
        {
            var command = waiter?.GetWaiter();
            if (command is null)
            {
                continue;
            }
            sequence.Add(World is null ? command : new WaiterTimeLimit(command, waiter!.GetType().Name, TimeoutFor(waiter), TimeoutClock, World.MainThread));
        }
        return sequence;
    }
}
