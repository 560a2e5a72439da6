using StickyBlob.Engine.Injection;

namespace Modules.Core.Modules.Scripts.Modules;

/// <summary>Base of a UI companion: it follows what it depends on and opens its start panel while shown.</summary>
public class DependedUiBase : BaseModule
{
    public override Type BaseClass => typeof(DependedUiBase);

    protected override void OnBindingInherited(Type boundType, DiContainer container)
    {
    }
}
