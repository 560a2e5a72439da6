using StickyBlob.Engine.Content;

namespace Modules.Core.Modules.Scripts.Modules;

/// <summary>Decides whether a module may show with the given arguments.</summary>
public abstract class ModuleShowValidator : ConfigAsset
{
    public abstract bool CanShow(BaseModule.AbstractArgs? args);
}
