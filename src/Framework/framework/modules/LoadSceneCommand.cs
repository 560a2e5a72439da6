using Korvel.Core.Commands;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;

namespace Modules.Core.Modules.Scripts.Modules;

/// <summary>Loads one scene with its own container; completes when that scene — not whichever loads next — is set up.</summary>
public class LoadSceneCommand : AbstractCommand
{
    private readonly SceneLoadingSettings _settings;
    private readonly ModuleSceneLoader _sceneLoader;

    public LoadSceneCommand(SceneLoadingSettings settings, ModuleSceneLoader sceneLoader)
    {
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _sceneLoader = sceneLoader;
    }

    public SceneLoadingSettings Settings => _settings;

    /// <summary>Runs with the new scene's container while it is set up; none by default.</summary>
    protected virtual Action<DiContainer, Scene>? ExtraBindingsFunc => null;

    public override void Execute()
    {
        if (string.IsNullOrEmpty(_settings.Name))
        {
            Log.Error($"{GetType().Name}: no scene name");
            OnCompleted(false);
            return;
        }
        _sceneLoader.LoadSceneAsync(_settings.Name, _settings.Mode, ExtraBindingsFunc, scene => OnCompleted(scene is not null));
    }

    public override string ToString() => $"{GetType().Name}({_settings.Name})";

    public class Factory : Factory<SceneLoadingSettings, LoadSceneCommand>
    {
    }
}
