using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;

namespace Modules.Core.Modules.Scripts.Modules;

/// <summary>The installer on a module template's root: binds everything found under the instance's root.</summary>
public sealed class TemplateModuleInstaller : Component
{
    public void InstallBindings(DiContainer container) =>
        ModuleBindings.ExtraBindingsFromSceneObjects(container, new[] { GameObject });
}
