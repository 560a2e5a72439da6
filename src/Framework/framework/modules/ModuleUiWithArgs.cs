using Korvel.Core.UI;

namespace Modules.Core.Modules.Scripts.Modules;

/// <summary>A module UI companion that reads its module's typed show arguments.</summary>
public class ModuleUiWithArgs<TModule, TShowArgs> : ModuleUi<TModule>
    where TModule : ModuleWithArgs<TShowArgs>
    where TShowArgs : BaseModule.AbstractArgs
{
    public TShowArgs? Args => Module.Args;

    protected override UIPanelData CreatePanelData() => new ModuleWithArgsUiPanelData<TModule, TShowArgs>(Module);
}
