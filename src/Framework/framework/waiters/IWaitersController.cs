using Korvel.Core.Commands;

namespace Korvel.Core.Waiters;

public interface IWaitersController
{
    /// <summary>The sequence of every bound waiter's command, made once and reused; the caller starts it.</summary>
    AbstractCommand GetWaitersLoader();
}
