namespace Korvel.GameCore.States;

/// <summary>Passes on at once; the graph picks the next sub-level or the level's completion by "sublevels".</summary>
public class SubLevelCompleteState : BaseGameState
{
    public override void OnEnter()
    {
        base.OnEnter();
        SetTrigger(States.GameState.OnNext);
    }
}
