using StickyBlob.Engine.Logging;

namespace Korvel.GameCore.States;

/// <summary>
/// The one hub between the game states and everything else. Requests go to whoever subscribed at that moment,
/// in subscription order, each on its own (one that throws is logged); a request nobody listens for is lost.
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

    public void OnStateComplete() => SafeCallbacks.InvokeEach(OnStateCompleteEvent, "Listener of OnStateCompleteEvent");

    public void OnLevelComplete() => SafeCallbacks.InvokeEach(OnLevelCompleteEvent, "Listener of OnLevelCompleteEvent");

    public void OnLevelRestart() => SafeCallbacks.InvokeEach(OnLevelRestartEvent, "Listener of OnLevelRestartEvent");

    public void OnLevelFail() => SafeCallbacks.InvokeEach(OnLevelFailEvent, "Listener of OnLevelFailEvent");

    public void OnReturnToMenu() => SafeCallbacks.InvokeEach(OnReturnToMenuEvent, "Listener of OnReturnToMenuEvent");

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
    internal void RaiseLevelStart() => SafeCallbacks.InvokeEach(OnLevelStartEvent, "Listener of OnLevelStartEvent");

    internal void RaiseLevelEnd(bool win) => SafeCallbacks.InvokeEach(OnLevelEndEvent, win, static w => $"Listener of OnLevelEndEvent (win {w}) failed");

    internal void RaiseSubLevelStart() => SafeCallbacks.InvokeEach(OnSubLevelStartEvent, "Listener of OnSubLevelStartEvent");

    internal void RaiseSubLevelEnd() => SafeCallbacks.InvokeEach(OnSubLevelEndEvent, "Listener of OnSubLevelEndEvent");
}
