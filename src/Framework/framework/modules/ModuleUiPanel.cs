using Korvel.Core.UI;

namespace Modules.Core.Modules.Scripts.Modules;

/// <summary>A panel opened by a module UI; it reaches its module through its data.</summary>
public class ModuleUiPanel<TUiPanelData, TModule> : UiPanel<TUiPanelData>
    where TUiPanelData : ModuleUiPanelData<TModule>
    where TModule : Module
{
    public TModule? Module => Data?.Module;
}

/// <summary>A module panel with the plain module panel data.</summary>
public class ModuleUiPanel<TModule> : ModuleUiPanel<ModuleUiPanelData<TModule>, TModule>
    where TModule : Module
{
}
