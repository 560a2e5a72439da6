/*
 * Holds the graph here until the target sub-level has been preloaded, or moves on at once when
 * preloading is off or there is no target. StartLoading passes OnLeveLoaded to the level loader,
 * and a failed load moves the graph on just as a successful one does. IsComplete is set on the
 * first exit and never reset.
 */
using Korvel.GameCore.Levels;
using Modules.Core.Modules.Scripts.Model.User;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;

namespace Korvel.GameCore.States;

/// <summary>Loads the sub-level to be played ahead (when configured) and moves on; complete once left.</summary>
public class LoadingState : BaseGameState, ILoadingState
{
    [Inject]
    private User m_user = null!;

    public bool IsComplete { get; private set; }

    public override void OnEnter()
    {
        base.OnEnter();
        if (GameConfig.LevelPreLoads)
        {
            StartLoading();
        }
        else
        {
            SetTrigger(States.GameState.OnNext);
        }
    }

    public override void OnExit()
    {
        base.OnExit();
        IsComplete = true;
    }

    private void StartLoading()
    {
        var levelId = m_user.GetTargetLevelId(GameConfig);
        if (levelId is null)
        {
            // Nothing to preload; the menu still has to come up.
            SetTrigger(States.GameState.OnNext);
            return;
        }
        LevelLoader.Load(levelId, OnLeveLoaded);
    }

    private void OnLeveLoaded(bool loaded)
    {
        if (!loaded)
        {
            Log.Warning("Loading state: the first level could not be preloaded; it loads when shown");
        }
        // If the state has already been left, a trigger set now could move a later state.
        if (m_isOnState)
        {
            SetTrigger(States.GameState.OnNext);
        }
    }
}
