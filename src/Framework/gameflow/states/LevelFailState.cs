using Korvel.Core.Analytics;
using Korvel.GameCore.Gameplay;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;

namespace Korvel.GameCore.States;

/// <summary>
/// The level was lost: record the free restarts left, show the result screen, and report the failure only when no
/// free restart is left. When the result screen cannot be shown nothing could ever move the game on, so it goes
/// to the menu.
/// </summary>
public class LevelFailState : LevelEndState
{
    [Inject]
    public IAnalytics Analytics { get; set; } = null!;

    [Inject]
    public IModuleLauncher ModulesController { get; set; } = null!;

    public override void PreConfigurateSessionData(SessionArgs sessionArgs)
    {
        sessionArgs.IsWin = false;
        sessionArgs.RestartsCount = GetInteger(States.GameState.Parameters.Restarts);
    }

    public override void OnEnter()
    {
        base.OnEnter();
        var session = GameCoreDataModel.LastSessionData;
        var shown = ModulesController.TryShowModule(LevelCompleteState.RESULT_SCREEN_MODULE, session);
        if (session.RestartsCount <= 0)
        {
            OnTrackEvent();
        }
        else
        {
            SetInteger(States.GameState.Parameters.Restarts, session.RestartsCount - 1);
        }
        if (!shown)
        {
            Log.Warning($"Level fail: the {LevelCompleteState.RESULT_SCREEN_MODULE} could not be shown; back to the menu");
            OnReturnToMenu();
        }
    }

    public virtual void OnTrackEvent() =>
        Analytics.CustomEvent("game_fail_level", new Dictionary<string, object> { ["attempts_count"] = User.Data.AttemptsCount }, AnalyticsType.Default, trackDefaultParams: true);

    public override void OnReturnToMenu()
    {
        if (TryBeginLeaving())
        {
            SetTrigger(States.GameState.ToMenu);
        }
    }

    public override void OnStateComplete()
    {
        if (TryBeginLeaving())
        {
            SetTrigger(States.GameState.OnNext);
        }
    }

    public override void OnLevelRestart()
    {
        if (TryBeginLeaving())
        {
            SetTrigger(States.GameState.OnLevelRestart);
        }
    }
}
