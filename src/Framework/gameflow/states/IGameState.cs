namespace Korvel.GameCore.States;

/// <summary>Level and sub-level start and end notifications; part of the hub's surface, raised by no state.</summary>
public interface IGameState
{
    event Action? OnLevelStartEvent;

    event Action<bool>? OnLevelEndEvent;

    event Action? OnSubLevelStartEvent;

    event Action? OnSubLevelEndEvent;
}
