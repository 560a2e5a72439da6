using Korvel.Core.UI;

namespace Modules.Core.Modules.Scripts.Modules;

/// <summary>A UI companion of a module: shows after its module has shown, hides as soon as it starts hiding.</summary>
public class ModuleUi<TModule> : DependedUi<TModule, Module>
    where TModule : Module
{
    public TModule Module => DependObject;

    protected override UIPanelData CreatePanelData() => new ModuleUiPanelData<TModule>(Module);
}
