using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;

namespace Modules.Core.Modules.Scripts.Modules;

/// <summary>
/// The container's scene loader: loads a scene and gives it its own child container (held by a
/// <see cref="ModuleContext"/> object in the scene), running the extra bindings while that container is set up.
/// </summary>
public sealed class ModuleSceneLoader
{
    public const string ContextObjectName = "SceneContext";

    private readonly World _world;
    private readonly DiContainer _container;

    public ModuleSceneLoader(World world, DiContainer container)
    {
        _world = world;
        _container = container;
    }

    /// <summary>
    /// Loads the scene on the next frame; <paramref name="onLoaded"/> gets that scene once its container has started,
    /// or null when the scene could not be loaded or set up (the log says why).
    /// </summary>
    public SceneLoadOperation LoadSceneAsync(string sceneName, LoadSceneMode mode, Action<DiContainer, Scene>? extraBindings, Action<Scene?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        var operation = _world.Scenes.LoadSceneAsync(sceneName ?? string.Empty, mode);
        operation.Completed += op =>
        {
            if (!op.Succeeded || op.Scene is null)
            {
                Log.Error($"ModuleSceneLoader: scene '{sceneName}' did not load: {op.Error}");
                onLoaded(null);
                return;
            }
            onLoaded(SetUp(op.Scene, extraBindings) ? op.Scene : null);
        };
        return operation;
    }

    private bool SetUp(Scene scene, Action<DiContainer, Scene>? extraBindings)
    {
        var child = _container.CreateSubContainer();
        ModuleContext? context = null;
        try
        {
            var roots = scene.RootObjects.ToArray();
            var contextObject = _world.CreateGameObject(ContextObjectName);
            _world.Scenes.MoveGameObjectToScene(contextObject, scene);
            context = contextObject.AddComponent<ModuleContext>();
            context.Container = child;
            child.BindInstance(context);
            extraBindings?.Invoke(child, scene);
            foreach (var root in roots)
            {
                child.InjectGameObject(root);
            }
            child.Start();
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e, $"ModuleSceneLoader: setting up the container of scene '{scene.Name}' failed");
            if (context is not null)
            {
                context.Unload();
            }
            else
            {
                child.Dispose();
            }
            return false;
        }
    }
}
