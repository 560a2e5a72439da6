namespace Korvel.GameCore.States;

/// <summary>Tells the current state that it is done (the menu's start button).</summary>
public interface IStateComplete
{
    event Action? OnStateCompleteEvent;

    void OnStateComplete();
}
