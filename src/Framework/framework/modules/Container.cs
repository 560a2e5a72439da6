/*
 * Groups a module with its optional view and UI, fixed at construction; a null module throws,
 * while either companion may be null and readers must check.
 */
namespace Modules.Core.Modules.Scripts.Modules;

/// <summary>The record of one registered module and its companions.</summary>
public sealed class Container
{
    public Container(Module module, ModuleViewBase? view, DependedUiBase? ui)
    {
        Module = module ?? throw new ArgumentNullException(nameof(module));
        View = view;
        Ui = ui;
    }

    public Module Module { get; }

    public ModuleViewBase? View { get; }

    public DependedUiBase? Ui { get; }

    public override string ToString() => Module.TypeName;
}
