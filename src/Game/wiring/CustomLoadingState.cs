using Korvel.Core.Analytics;
using Korvel.GameCore.Levels;
using Korvel.GameCore.States;
using Modules.Core.Modules.Scripts.Model.User;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;
using StickyBlob.Game.Gameplay.Player;

namespace StickyBlob.Game.Wiring;

/// <summary>
/// The game's loading state: preloads the level to be played and moves on once it is loaded — or could not be,
/// which is logged — and the player's blob is ready; on leaving it numbers a fresh player's first level, saves, and
/// says "game_complete_load".
/// </summary>
public sealed class CustomLoadingState : BaseGameState, ILoadingState
{
    public const string GAME_COMPLETE_LOAD = "game_complete_load";

    private bool _levelLoaded;
    private bool _nextSet;

    [Inject]
    public IAnalytics Analytics { get; set; } = null!;

    [Inject(Optional = true)]
    public StickyPlayer? Player { get; set; }

    [Inject(Optional = true)]
    public StartLevel? StartLevel { get; set; }

    [Inject(Optional = true)]
    public StateManagerProxy? Proxy { get; set; }

    public bool IsComplete { get; private set; }

    public override void OnEnter()
    {
        base.OnEnter();
        _levelLoaded = false;
        _nextSet = false;
        StartLevel?.Apply(User, GameConfig);
        if (GameConfig.LevelPreLoads)
        {
            StartLoading();
        }
        else
        {
            _levelLoaded = true;
        }
        TryMoveOn();
    }

    public override void OnUpdate() => TryMoveOn();

    public override void OnExit()
    {
        IsComplete = true;
        if (User.Data.CurrentLevelNumber == 0)
        {
            User.Data.CurrentLevelNumber = 1;
            User.Save();
        }
        Analytics.CustomEvent(GAME_COMPLETE_LOAD, null, AnalyticsType.Default, trackDefaultParams: true);
        if (StartLevel is not null && Proxy is not null)
        {
            StartLevel.ArmAutoStart(Proxy);
        }
        base.OnExit();
    }

    private void StartLoading()
    {
        var levelId = User.GetTargetLevelId(GameConfig);
        if (levelId is null)
        {
            Log.Error("Loading state: there is no level to preload; going on to the menu");
            _levelLoaded = true;
            return;
        }
        LevelLoader.Load(levelId, OnLeveLoaded);
    }

    private void OnLeveLoaded(bool loaded)
    {
        if (!loaded)
        {
            Log.Error("Loading state: the level to be played could not be loaded; going on to the menu");
        }
        _levelLoaded = true;
        TryMoveOn();
    }

    // The first level copies the player's blob template at once, so the menu waits until that has loaded too.
    private void TryMoveOn()
    {
        if (!m_isOnState || _nextSet || !_levelLoaded || Player is { IsBlobTemplateSettled: false })
        {
            return;
        }
        _nextSet = true;
        SetTrigger(Korvel.GameCore.States.GameState.OnNext);
    }
}
