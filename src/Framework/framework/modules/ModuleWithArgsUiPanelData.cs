namespace Modules.Core.Modules.Scripts.Modules;

/// <summary>Panel data of a module UI that also reads the module's show arguments.</summary>
public class ModuleWithArgsUiPanelData<TModule, TModuleArgs> : ModuleUiPanelData<TModule>
    where TModule : ModuleWithArgs<TModuleArgs>
    where TModuleArgs : BaseModule.AbstractArgs
{
    public ModuleWithArgsUiPanelData(TModule module)
        : base(module)
    {
    }

    public TModuleArgs? Args => Module.Args;
}
