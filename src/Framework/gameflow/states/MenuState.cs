using Korvel.GameCore.Levels;
using StickyBlob.Engine.Injection;

namespace Korvel.GameCore.States;

/// <summary>Shows the menu panel (and the level behind it, when configured) until the start button completes it.</summary>
public class MenuState : BaseGameState
{
    /// <summary>The panel key of the menu panel.</summary>
    public const string MENU_PANEL_KEY = "d4876a922262b4097803be66e6f555fa";

    [Inject]
    public IPanelOperations UiManager { get; set; } = null!;

    public override void OnEnter()
    {
        base.OnEnter();
        if (!GameConfig.ShowMenu)
        {
            OnStateComplete();
            return;
        }
        UiManager.ShowPanel(MENU_PANEL_KEY);
        if (GameConfig.ShowLevelOnMenu && User.GetTargetLevelId(GameConfig) is { } levelId)
        {
            LevelLoader.Show(levelId, null, reshow: false);
        }
    }

    public override void OnStateComplete() => SetTrigger(States.GameState.OnNext);

    public override void OnExit()
    {
        base.OnExit();
        if (GameConfig.ShowMenu)
        {
            UiManager.HidePanel(MENU_PANEL_KEY);
        }
    }
}
