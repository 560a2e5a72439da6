namespace Korvel.GameCore.States;

/// <summary>The graph's loading state; complete once it has been left (the loading screen waits for that).</summary>
public interface ILoadingState
{
    bool IsComplete { get; }
}
