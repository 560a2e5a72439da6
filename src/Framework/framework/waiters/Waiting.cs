using Korvel.Core.Commands;

namespace Korvel.Core.Waiters;

/// <summary>Base of waiters authored as configuration assets.</summary>
public abstract class Waiting : IWaiter
{
    public abstract AbstractCommand? GetWaiter();
}
