namespace Korvel.GameCore.States;

/// <summary>What the menu state needs of the panel manager: show and hide a panel by its key.</summary>
public interface IPanelOperations
{
    void ShowPanel(string panelKey);

    void HidePanel(string panelKey);
}
