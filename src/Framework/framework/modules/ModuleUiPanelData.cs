using Korvel.Core.UI;

namespace Modules.Core.Modules.Scripts.Modules;

/// <summary>Panel data of a module UI: the module the panel belongs to.</summary>
public class ModuleUiPanelData : UIPanelData
{
    public ModuleUiPanelData(Module module) => ModuleBase = module;

    public Module ModuleBase { get; }
}
