using Korvel.Core.Assets;
using StickyBlob.Engine.Assets;

namespace Modules.Core.Modules.Scripts.Modules;

/// <summary>A reference, by manifest id, to a module template: one whose objects carry a <see cref="TemplateModuleInstaller"/>.</summary>
public sealed class ModuleAssetReference : ComponentReference<TemplateModuleInstaller>
{
    public ModuleAssetReference(string runtimeKey)
        : base(runtimeKey)
    {
    }

    public ModuleAssetReference(AssetReference reference)
        : base(reference)
    {
    }
}
