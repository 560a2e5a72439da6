using StickyBlob.Engine.Injection;

namespace Modules.Core.Modules.Scripts.Modules;

/// <summary>A view companion of a known module type.</summary>
public abstract class ModuleView<TModule> : ModuleViewBase
    where TModule : Module
{
    [Inject]
    public TModule Module { get; set; } = null!;
}
