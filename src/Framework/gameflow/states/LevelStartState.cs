/*
 * Prepares an attempt at the current level and leaves at once, setting OnNext only after
 * SetLevelParams has given the graph its counters.
 */
using Korvel.Core.Analytics;
using StickyBlob.Engine.Injection;

namespace Korvel.GameCore.States;

/// <summary>Starts a level: clears the session record, counts an attempt, numbers the level and sets the counters.</summary>
public class LevelStartState : BaseGameState
{
    [Inject]
    public IAnalytics Analytics { get; set; } = null!;

    public override void OnEnter()
    {
        base.OnEnter();
        GameCoreDataModel.LastSessionData.Clear();
        User.IncAttemptsCount();
        SetLevelParams();
        SetTrigger(States.GameState.OnNext);
    }

    public virtual void SetLevelParams()
    {
        var data = User.Data;
        // The index counts from zero, so index 4 becomes number 5. It is set before the event
        // below, whose default parameters read it.
        data.CurrentLevelNumber = data.CurrentLevelIndex.Value + 1;
        data.CurrentSubLevel.Value = 0;
        User.Save();
        var entry = GameConfig.LevelsConfig?.GetLevelConfig(data.CurrentLevelIndex.Value);
        // A missing config, level entry or sub-level list counts as 0 sub-levels.
        SetInteger(States.GameState.Parameters.SubLevels, entry?.SubLevels?.Count ?? 0);
        SetInteger(States.GameState.Parameters.Restarts, GameConfig.Restarts);
        Analytics.CustomEvent("game_start_level", null, AnalyticsType.Default, trackDefaultParams: true);
    }
}
