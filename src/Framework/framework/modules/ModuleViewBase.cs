/*
 * Gives a view companion its module by injection; ModulesController records the first view bound
 * in the module's container.
 */
using StickyBlob.Engine.Injection;

namespace Modules.Core.Modules.Scripts.Modules;

/// <summary>Base of a module's view companion.</summary>
public class ModuleViewBase : BaseModule
{
    [Inject]
    public Module BaseModule { get; set; } = null!;

    public override Type BaseClass => typeof(ModuleViewBase);

    /// <summary>
    /// Does nothing and skips base; a subclass reacting to inherited bindings must override it.
    /// </summary>
    protected override void OnBindingInherited(Type boundType, DiContainer container)
    {
    }
}
