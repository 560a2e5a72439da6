/*
 * Keeps the list of loaded scenes, which holds at least one once construction ends, and the active
 * scene picked from it. Immediate loads run through Execute at once, while async loads and unloads
 * wait in a queue that World.Frame drains through ProcessPending, before input and updates.
 * Execute lists the new scene first, then populates it from a registered builder or a source while
 * the world holds back Awake, and raises events last. A failed build is undone through the same
 * UnloadScene that callers use.
 */
using StickyBlob.Engine.Logging;

namespace StickyBlob.Engine.Core;

/// <summary>Scenes by name: loads (single or additive), unloads, the active scene and the objects that survive loads.</summary>
public sealed class SceneManager
{
    public const string DontDestroyOnLoadSceneName = "DontDestroyOnLoad";

    private readonly World _world;
    private readonly List<Scene> _scenes = new();
    private readonly List<ISceneSource> _sources = new();
    private readonly Dictionary<string, Action<Scene, World>> _codeScenes = new(StringComparer.Ordinal);
    /// <summary>
    /// A non-null Unload marks an unload request, and its Mode is then ignored.
    /// </summary>
    private readonly Queue<(SceneLoadOperation Op, LoadSceneMode Mode, Scene? Unload)> _pending = new();
    /// <summary>
    /// Starts at 1 because the persistent scene takes handle 0; numbers only go up, so a handle is
    /// not reused after an unload.
    /// </summary>
    private int _nextHandle = 1;
    /// <summary>
    /// Non-null only while Execute populates a scene.
    /// </summary>
    private Scene? _building;

    internal SceneManager(World world)
    {
        _world = world;
        // Not added to _scenes, so a Single load passes it over, UnloadScene refuses it and
        // GetSceneByName does not find it.
        DontDestroyOnLoadScene = new Scene(DontDestroyOnLoadSceneName, 0) { IsLoaded = true };
        ActiveScene = CreateLoaded("Untitled");
    }

    /// <summary>Raised after a scene's objects exist and have awoken.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    public event Action<Scene>? SceneUnloaded;

    /// <summary>Raised with (previous, next) when the active scene changes.</summary>
    public event Action<Scene, Scene>? ActiveSceneChanged;

    public Scene ActiveScene { get; private set; }

    public Scene DontDestroyOnLoadScene { get; }

    /// <summary>The scene new root objects join: the scene being built, else the active scene.</summary>
    public Scene SceneForNewObjects => _building ?? ActiveScene;

    public IReadOnlyList<Scene> LoadedScenes => _scenes;

    public void AddSource(ISceneSource source) => _sources.Add(source);

    /// <summary>Registers a scene built by code (tests, generated scenes).</summary>
    public void Register(string name, Action<Scene, World> build) => _codeScenes[name] = build;

    public bool Exists(string name) => _codeScenes.ContainsKey(name) || _sources.Any(s => s.HasScene(name));

    /// <summary>
    /// The same name can be loaded additively more than once; the earliest still loaded is
    /// returned.
    /// </summary>
    public Scene? GetSceneByName(string name) => _scenes.FirstOrDefault(s => s.Name == name);

    /// <summary>Loads a scene now. Returns null and logs when it cannot be built.</summary>
    public Scene? LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new SceneLoadOperation(name);
        Execute(op, mode);
        return op.Scene;
    }

    /// <summary>Loads a scene at the start of the next frame.</summary>
    public SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new SceneLoadOperation(name);
        _pending.Enqueue((op, mode, null));
        return op;
    }

    public SceneLoadOperation UnloadSceneAsync(Scene scene)
    {
        var op = new SceneLoadOperation(scene.Name);
        _pending.Enqueue((op, LoadSceneMode.Additive, scene));
        return op;
    }

    public bool SetActiveScene(Scene scene)
    {
        // The persistent scene counts as loaded, so it has to be excluded by identity.
        if (!scene.IsLoaded || ReferenceEquals(scene, DontDestroyOnLoadScene))
        {
            return false;
        }
        if (!ReferenceEquals(scene, ActiveScene))
        {
            var previous = ActiveScene;
            // Assigned before the event so that listeners reading ActiveScene already see the new
            // one. Asking for the scene that is already active returns true and raises nothing.
            ActiveScene = scene;
            SafeCallbacks.InvokeEach(ActiveSceneChanged, previous, scene, "An active-scene listener");
        }
        return true;
    }

    public void MoveToDontDestroyOnLoad(GameObject gameObject)
    {
        if (gameObject.Transform.Parent is not null)
        {
            gameObject.Transform.SetParent(null);
        }
        gameObject.MoveToScene(DontDestroyOnLoadScene);
    }

    public void MoveGameObjectToScene(GameObject gameObject, Scene scene) => gameObject.MoveToScene(scene);

    public bool UnloadScene(Scene scene)
    {
        if (!_scenes.Contains(scene))
        {
            return false;
        }
        // Iterates a snapshot, as destroying a root may change the scene's root list.
        foreach (var root in scene.RootObjects.ToArray())
        {
            _world.DestroyImmediate(root);
        }
        scene.IsLoaded = false;
        _scenes.Remove(scene);
        // Listeners run with the scene already out of the list, but ActiveScene may still refer to
        // it until the block below.
        SafeCallbacks.InvokeEach(SceneUnloaded, scene, static s => $"A scene-unloaded listener ({s.Name}) failed");
        if (ReferenceEquals(scene, ActiveScene))
        {
            // The longest-loaded remaining scene takes over; with none left, an empty one is made
            // so ActiveScene always has a value.
            var next = _scenes.Count > 0 ? _scenes[0] : CreateLoaded("Untitled");
            var previous = ActiveScene;
            ActiveScene = next;
            SafeCallbacks.InvokeEach(ActiveSceneChanged, previous, next, "An active-scene listener");
        }
        return true;
    }

    internal void ProcessPending()
    {
        // The count is fixed up front: if two requests are waiting and the first queues a third,
        // the third stays for the next call, so a scene that keeps requesting loads cannot hold up
        // the frame.
        var count = _pending.Count;
        for (var i = 0; i < count; i++)
        {
            var (op, mode, unload) = _pending.Dequeue();
            if (unload is not null)
            {
                var ok = UnloadScene(unload);
                op.Finish(unload, ok ? null : $"Scene '{unload.Name}' is not loaded");
            }
            else
            {
                Execute(op, mode);
            }
        }
    }

    private void Execute(SceneLoadOperation op, LoadSceneMode mode)
    {
        var name = op.SceneName;
        // Checked before anything is unloaded, so an unknown name leaves the current scenes as
        // they were.
        if (!Exists(name))
        {
            var message = $"Scene '{name}' not found";
            Log.Error(message);
            op.Finish(null, message);
            return;
        }
        var scene = CreateLoaded(name);
        var previousActive = ActiveScene;
        if (mode == LoadSceneMode.Single)
        {
            // The new scene becomes active before the old ones go, so no placeholder scene is made between.
            ActiveScene = scene;
            // ActiveScene is already the new scene, so these unloads raise SceneUnloaded but no
            // ActiveSceneChanged; that is raised once, after the build.
            foreach (var old in _scenes.ToArray())
            {
                if (!ReferenceEquals(old, scene))
                {
                    UnloadScene(old);
                }
            }
        }
        string? error = null;
        _world.BeginDormantLoad();
        // A builder may itself load a scene; the outer one is put back afterwards so its later
        // objects still join it.
        var outer = _building;
        _building = scene;
        try
        {
            // A scene registered in code wins over a source offering the same name; among sources,
            // the first added wins.
            if (_codeScenes.TryGetValue(name, out var build))
            {
                build(scene, _world);
            }
            else
            {
                var source = _sources.First(s => s.HasScene(name));
                if (!source.TryPopulate(name, scene, _world, out error))
                {
                    error ??= $"Scene '{name}' could not be built";
                }
            }
        }
        catch (Exception e)
        {
            error = $"Scene '{name}' could not be built: {e.Message}";
        }
        finally
        {
            // Reset before EndDormantLoad, which runs the waiting Awake calls when the outermost
            // load ends: roots those create join the active scene, which after an Additive load is
            // not the new one. Being in finally keeps the dormant depth balanced when a builder
            // throws.
            _building = outer;
            _world.EndDormantLoad();
        }
        if (error is not null)
        {
            Log.Error(error);
            // Removes whatever was built so far. After a Single load the old scenes are already
            // gone, so this normally ends in a new empty "Untitled" scene.
            UnloadScene(scene);
            op.Finish(null, error);
            return;
        }
        if (mode == LoadSceneMode.Single && !ReferenceEquals(previousActive, scene))
        {
            SafeCallbacks.InvokeEach(ActiveSceneChanged, previousActive, scene, "An active-scene listener");
        }
        SafeCallbacks.InvokeEach(SceneLoaded, scene, mode, "A scene-loaded listener");
        // Finished after the events, so their listeners have run by the time the operation reports
        // its scene.
        op.Finish(scene, null);
    }

    private Scene CreateLoaded(string name)
    {
        var scene = new Scene(name, _nextHandle++) { IsLoaded = true };
        _scenes.Add(scene);
        return scene;
    }
}
