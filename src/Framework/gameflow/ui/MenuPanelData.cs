using Korvel.Core.UI;

namespace Korvel.GameCore.UI.Data;

/// <summary>The menu panel's data: nothing.</summary>
public sealed class MenuPanelData : UIPanelData
{
}
