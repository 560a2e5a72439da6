using Korvel.GameCore.Main;
using Korvel.GameCore.States;
using Modules.Core.Modules.Scripts.Modules;
using StickyBlob.Engine.Injection;

namespace StickyBlob.Game.Gameplay.Screens;

/// <summary>Shows the in-game overlay on every sub-level start and hides it when the sub-level ends or the level fails.</summary>
public sealed class GameCoreModuleUi : ModuleUi<GameCoreModule>
{
    private readonly List<IDisposable> _states = new();

    [Inject]
    public StateManagerProxy m_stateManager { get; set; } = null!;

    protected override void OnShow()
    {
        base.OnShow();
        Release();
        _states.Add(m_stateManager.StateEnterSubscribers.Subscribe<SubLevelStartState>(OnGameStart));
        _states.Add(m_stateManager.StateEnterSubscribers.Subscribe<SubLevelCompleteState>(OnGameEnd));
        _states.Add(m_stateManager.StateEnterSubscribers.Subscribe<LevelFailState>(OnGameEnd));
        // Boot may show the module after the first sub-level has started (a run that starts at a level).
        if (m_stateManager.CurrentState is SubLevelStartState playing)
        {
            OnGameStart(playing);
        }
    }

    protected override void OnHide()
    {
        Release();
        base.OnHide();
    }

    protected override void OnDeInit() => Release();

    public void OnGameStart(BaseGameState state)
    {
        UiManager?.ShowPanel(UIPanels.GamePanel, null, null, null, false);
    }

    public void OnGameEnd(BaseGameState state)
    {
        UiManager?.HidePanel(UIPanels.GamePanel, null, false);
    }

    private void Release()
    {
        foreach (var subscription in _states)
        {
            subscription.Dispose();
        }
        _states.Clear();
    }
}
