using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;

namespace Modules.Core.Modules.Scripts.Modules;

/// <summary>Loads a module's scene and binds the modules, companions and state behaviours found in it.</summary>
public sealed class LoadModuleSceneCommand : LoadSceneCommand
{
    public LoadModuleSceneCommand(SceneLoadingSettings settings, ModuleSceneLoader sceneLoader)
        : base(settings, sceneLoader)
    {
    }

    protected override Action<DiContainer, Scene>? ExtraBindingsFunc => ExtraBindings;

    private static void ExtraBindings(DiContainer container, Scene scene) =>
        ModuleBindings.ExtraBindingsFromSceneObjects(container, scene.RootObjects.ToArray());

    public new class Factory : Factory<SceneLoadingSettings, LoadModuleSceneCommand>
    {
    }
}
