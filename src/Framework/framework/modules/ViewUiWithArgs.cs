namespace Modules.Core.Modules.Scripts.Modules;

/// <summary>A view UI companion that reads the module's typed show arguments.</summary>
public class ViewUiWithArgs<TView, TModule, TShowArgs> : ViewUi<TView, TModule>
    where TView : ModuleView<TModule>
    where TModule : ModuleWithArgs<TShowArgs>
    where TShowArgs : BaseModule.AbstractArgs
{
    public TShowArgs? Args => Module.Args;
}
