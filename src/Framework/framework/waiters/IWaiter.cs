using Korvel.Core.Commands;

namespace Korvel.Core.Waiters;

/// <summary>A service that can hold the boot until it is ready.</summary>
public interface IWaiter
{
    /// <summary>A command that completes when the service is ready, or null when there is nothing to wait for.</summary>
    AbstractCommand? GetWaiter();
}
