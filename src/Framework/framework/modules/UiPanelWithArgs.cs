namespace Modules.Core.Modules.Scripts.Modules;

/// <summary>A module panel that reads its module's show arguments.</summary>
public class UiPanelWithArgs<TUiPanelData, TModule, TModuleArgs> : ModuleUiPanel<TUiPanelData, TModule>
    where TUiPanelData : ModuleWithArgsUiPanelData<TModule, TModuleArgs>
    where TModule : ModuleWithArgs<TModuleArgs>
    where TModuleArgs : BaseModule.AbstractArgs
{
    public TModuleArgs? Args => Data?.Args;
}

/// <summary>A module panel with arguments and the plain panel data for them.</summary>
public class UiPanelWithArgs<TModule, TModuleArgs> : UiPanelWithArgs<ModuleWithArgsUiPanelData<TModule, TModuleArgs>, TModule, TModuleArgs>
    where TModule : ModuleWithArgs<TModuleArgs>
    where TModuleArgs : BaseModule.AbstractArgs
{
}
