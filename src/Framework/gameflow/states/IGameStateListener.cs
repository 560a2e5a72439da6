namespace Korvel.GameCore.States;

/// <summary>Told by every game state when it is entered and left.</summary>
public interface IGameStateListener
{
    void OnStateEnter(BaseGameState state);

    void OnStateExit(BaseGameState state);
}
