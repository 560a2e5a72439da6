/*
 * Settles a won level in one pass on entering, then waits for a request to leave. OnEnter lets the
 * base class announce the session record, saves the advanced progress, and opens the result screen
 * after the optional unloading and preloading. OnStateComplete, OnLevelRestart and OnReturnToMenu
 * then compete through TryBeginLeaving, and the first one sets the trigger.
 */
using Korvel.Core.Analytics;
using Korvel.GameCore.Gameplay;
using Korvel.GameCore.Levels;
using StickyBlob.Engine.Injection;

namespace Korvel.GameCore.States;

/// <summary>The level was won: advance and save the progress, report it and show the result screen.</summary>
public class LevelCompleteState : LevelEndState
{
    public const string RESULT_SCREEN_MODULE = "ResultScreenModule";

    [Inject]
    private IModuleLauncher m_modulesController = null!;

    [Inject]
    public IAnalytics Analytics { get; set; } = null!;

    [Inject(Optional = true)]
    public ILevelCompleteListener? CompleteListener { get; set; }

    public override void PreConfigurateSessionData(SessionArgs sessionArgs) => sessionArgs.IsWin = true;

    public override void OnEnter()
    {
        base.OnEnter();
        var data = User.Data;
        // Only the index moves; CurrentLevelNumber stays. Winning at index 4 leaves index 5 and
        // number 5, so the event and the listener below still get the level just won.
        data.CurrentLevelIndex.Value += 1;
        data.CurrentSubLevel.Value = 0;
        User.Save();
        if (GameConfig.UnloadLevelBeforeResult)
        {
            LevelLoader.TryHideCurrentLevel();
        }
        if (GameConfig.LevelPreLoads && User.GetTargetLevelId(GameConfig) is { } nextId)
        {
            LevelLoader.Load(nextId, null);
        }
        OnTrackEvent();
        CompleteListener?.OnLevelComplete(data.CurrentLevelNumber);
        // With no result screen nobody would send a request to leave, so the state asks for the
        // menu itself.
        if (!m_modulesController.TryShowModule(RESULT_SCREEN_MODULE, GameCoreDataModel.LastSessionData))
        {
            OnReturnToMenu();
        }
    }

    public virtual void OnTrackEvent() =>
        Analytics.CustomEvent("game_complete_level", new Dictionary<string, object> { ["attempts_count"] = User.Data.AttemptsCount }, AnalyticsType.Default, trackDefaultParams: true);

    public override void OnStateComplete()
    {
        if (TryBeginLeaving())
        {
            SetTrigger(States.GameState.OnNext);
        }
    }

    /// <summary>Replay of the level just won: step the index back once per visit and start it again.</summary>
    public override void OnLevelRestart()
    {
        if (!TryBeginLeaving())
        {
            return;
        }
        // Undoes the step made on entering: index 5 goes back to 4, and LevelStartState numbers
        // the level 5 again.
        User.Data.CurrentLevelIndex.Value -= 1;
        User.Save();
        SetTrigger(States.GameState.OnNext);
    }

    public override void OnReturnToMenu()
    {
        if (TryBeginLeaving())
        {
            SetTrigger(States.GameState.ToMenu);
        }
    }
}
