namespace Modules.Core.Modules.Scripts.Modules;

/// <summary>Panel data of a module UI with the module's own type.</summary>
public class ModuleUiPanelData<TModule> : ModuleUiPanelData
    where TModule : Module
{
    public ModuleUiPanelData(TModule module)
        : base(module) => Module = module;

    public TModule Module { get; }
}
