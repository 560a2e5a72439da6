namespace Korvel.Core.Waiters;

/// <summary>A waiter that gives up by itself after its own time-out; boot holds for it that long and a little more.</summary>
public interface ITimedWaiter
{
    /// <summary>Seconds after which the waiter completes by itself.</summary>
    float TimeoutSeconds { get; }
}
