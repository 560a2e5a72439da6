using Korvel.GameCore.Levels;
using StickyBlob.Engine.Logging;

namespace Korvel.GameCore.States;

/// <summary>
/// Shows the current sub-level and waits for the level root's report. The first report of a visit decides;
/// a second one (a completion and a failure in one frame) is ignored.
/// </summary>
public class SubLevelStartState : BaseGameState
{
    private bool _reported;

    public override void OnEnter()
    {
        base.OnEnter();
        _reported = false;
        var levelResult = LevelResult;
        EnterSubscriptions.Add<Action>(OnLevelFail, h => levelResult.OnLevelFailEvent += h, h => levelResult.OnLevelFailEvent -= h);
        LoadLevel();
    }

    public virtual void LoadLevel()
    {
        var levelId = User.GetTargetLevelId(GameConfig);
        if (levelId is null)
        {
            Log.Error("Sub-level start: there is no sub-level to show; back to the menu");
            SetTrigger(States.GameState.ToMenu);
            return;
        }
        LevelLoader.Show(levelId, shown =>
        {
            if (shown is null)
            {
                // A sub-level that cannot be shown would leave the player on an empty screen for ever.
                Log.Error($"Sub-level start: '{levelId}' could not be shown; back to the menu");
                SetTrigger(States.GameState.ToMenu);
                return;
            }
            OnLevelShowed(shown);
        }, reshow: false);
    }

    /// <summary>A hook for derived states, called once the sub-level stands in the scene.</summary>
    public virtual void OnLevelShowed(string levelId)
    {
    }

    public virtual void OnLevelFail()
    {
        if (_reported)
        {
            return;
        }
        _reported = true;
        SetTrigger(States.GameState.OnLevelFail);
    }

    public override void OnLevelComplete()
    {
        if (_reported)
        {
            return;
        }
        _reported = true;
        User.Data.CurrentSubLevel.Value += 1;
        SetInteger(States.GameState.Parameters.SubLevels, GetInteger(States.GameState.Parameters.SubLevels) - 1);
        SetTrigger(States.GameState.OnLevelComplete);
    }
}
