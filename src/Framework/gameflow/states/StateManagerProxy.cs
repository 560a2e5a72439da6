namespace Korvel.GameCore.States;

/// <summary>
/// The one hub between the game states and everything else. Requests go to whoever subscribed at that moment,
/// in subscription order; a request nobody listens for is lost.
/// </summary>
public sealed class StateManagerProxy : IStateComplete, ILevelResult, ILevelExit, IGameState, IGameStateListener
{
    public event Action? OnLevelStartEvent;

    public event Action<bool>? OnLevelEndEvent;

    public event Action? OnSubLevelStartEvent;

    public event Action? OnSubLevelEndEvent;

    public event Action? OnStateCompleteEvent;

    public event Action? OnReturnToMenuEvent;

    public event Action? OnLevelCompleteEvent;

    public event Action? OnLevelRestartEvent;

    public event Action? OnLevelFailEvent;

    /// <summary>The state entered last and not yet left.</summary>
    public BaseGameState? CurrentState { get; private set; }

    public BaseGameStateEvent StateEnterSubscribers { get; } = new();

    public BaseGameStateEvent StateExitSubscribers { get; } = new();

    public void OnStateComplete() => OnStateCompleteEvent?.Invoke();

    public void OnLevelComplete() => OnLevelCompleteEvent?.Invoke();

    public void OnLevelRestart() => OnLevelRestartEvent?.Invoke();

    public void OnLevelFail() => OnLevelFailEvent?.Invoke();

    public void OnReturnToMenu() => OnReturnToMenuEvent?.Invoke();

    public void OnStateEnter(BaseGameState state)
    {
        CurrentState = state;
        StateEnterSubscribers.CallEvent(state);
    }

    public void OnStateExit(BaseGameState state)
    {
        // A state entered before this one left stays current.
        if (ReferenceEquals(CurrentState, state))
        {
            CurrentState = null;
        }
        StateExitSubscribers.CallEvent(state);
    }

    // The four level notifications are part of the interface for listeners; kept raisable for derived flows.
    internal void RaiseLevelStart() => OnLevelStartEvent?.Invoke();

    internal void RaiseLevelEnd(bool win) => OnLevelEndEvent?.Invoke(win);

    internal void RaiseSubLevelStart() => OnSubLevelStartEvent?.Invoke();

    internal void RaiseSubLevelEnd() => OnSubLevelEndEvent?.Invoke();
}
