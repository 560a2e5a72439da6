using Korvel.Core.Commands;
using Korvel.Core.Utils;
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
            if (command is not null)
            {
                sequence.Add(command);
            }
        }
        return sequence;
    }
}
