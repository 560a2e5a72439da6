namespace Modules.Core.Modules.Scripts.Modules;

/// <summary>A UI companion of a module's view.</summary>
public class ViewUi<TView, TModule> : DependedUi<TView, ModuleViewBase>
    where TView : ModuleView<TModule>
    where TModule : Module
{
    public TView View => DependObject;

    public TModule Module => View.Module;
}
