namespace Korvel.GameCore.States;

/// <summary>Asks the current state to go back to the menu (the result screen, when its screens are used up).</summary>
public interface ILevelExit
{
    event Action? OnReturnToMenuEvent;

    void OnReturnToMenu();
}
