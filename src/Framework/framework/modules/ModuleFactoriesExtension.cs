/*
 * Binds what module loading resolves from a container, so it must run before ModulesLoader, which
 * needs the config command's factory, is injected from that container.
 */
using StickyBlob.Engine.Injection;

namespace Modules.Core.Modules.Scripts.Modules;

public static class ModuleFactoriesExtension
{
    /// <summary>Binds the container's scene loader and the factories of the module loading commands.</summary>
    public static void BindModuleCommandFactories(this DiContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        // One loader serves the container; the container injected into it becomes the parent of
        // each loaded scene's child container.
        container.Bind<ModuleSceneLoader>().FromNew().AsSingle();
        container.BindFactory<SceneLoadingSettings, LoadSceneCommand, LoadSceneCommand.Factory>();
        container.BindFactory<SceneLoadingSettings, LoadModuleSceneCommand, LoadModuleSceneCommand.Factory>();
        container.BindFactory<ModuleAssetReference, LoadModuleTemplateCommand, LoadModuleTemplateCommand.Factory>();
        // The bool carries onStart: ModulesLoader passes false when loading a single module on
        // demand.
        container.BindFactory<LoadingModuleConfig, bool, LoadModuleByConfigCommand, LoadModuleByConfigCommand.Factory>();
    }
}
