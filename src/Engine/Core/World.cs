using System.Runtime.InteropServices;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Routines;
using StickyBlob.Engine.Timing;

namespace StickyBlob.Engine.Core;

/// <summary>
/// Owns every object and runs the frame: main-thread work → input → fixed steps (fixed updates, physics)
/// → update → routines → tweens → late update → end-of-frame routines → render → deferred destroys.
/// </summary>
public sealed class World
{
    private readonly List<Component> _components = new();
    // The components each per-frame call goes to (those whose type overrides it), and those not started yet, all in
    // the order of _components: most components (meshes, colliders, UI) have no per-frame work at all.
    private readonly List<Component> _fixedUpdates = new();
    private readonly List<Component> _updates = new();
    private readonly List<Component> _lateUpdates = new();
    private readonly List<Component> _unstarted = new();
    private readonly List<GameObject> _objects = new();
    private readonly List<Component> _dormant = new();
    private readonly List<Component> _pendingDestroyComponents = new();
    private readonly List<GameObject> _pendingDestroyObjects = new();
    private readonly List<(FramePhase Phase, int Order, IWorldSystem System)> _systems = new();
    private int _dormantDepth;
    private bool _componentsDirty;
    // Bumped whenever a component may have become ready to start (added, awoken, enabled, activated): while it holds
    // the value of the last full look, no component waiting in _unstarted can start, and the look is skipped.
    private int _startVersion;
    private int _startVersionSeen = -1;

    public World(GameTime? time = null)
    {
        Time = time ?? new GameTime();
        Scenes = new SceneManager(this);
        Routines = new RoutineRunner(this);
    }

    public GameTime Time { get; }

    public SceneManager Scenes { get; }

    public RoutineRunner Routines { get; }

    public MainThreadQueue MainThread { get; } = new();

    /// <summary>Moves whenever an object's layer changes: while it holds still, no collider's layer can differ from its object's.</summary>
    internal long LayerChanges { get; set; }

    /// <summary>Change stamps of the object tree, for views that keep what they built from it (the UI layout).</summary>
    internal HierarchyStamps Stamps { get; } = new();

    /// <summary>Services the engine's subsystems publish to each other by type (the physics world, the tween manager).</summary>
    public WorldServices Services { get; } = new();

    public IReadOnlyList<GameObject> Objects => _objects;

    /// <summary>Raised at the very start of a frame, after <see cref="Time"/> has advanced.</summary>
    public event Action<World>? FrameStarted;

    /// <summary>Raised at the very end of a frame, after destroys.</summary>
    public event Action<World>? FrameEnded;

    public void AddSystem(FramePhase phase, IWorldSystem system, int order = 0)
    {
        _systems.Add((phase, order, system));
        // Stable: equal orders keep the order they were added in.
        var sorted = _systems.Select((s, i) => (s, i)).OrderBy(x => x.s.Phase).ThenBy(x => x.s.Order).ThenBy(x => x.i).Select(x => x.s).ToList();
        _systems.Clear();
        _systems.AddRange(sorted);
    }

    public void RemoveSystem(IWorldSystem system) => _systems.RemoveAll(s => ReferenceEquals(s.System, system));

    public GameObject CreateGameObject(string name = "GameObject", Transform? parent = null) => new(this, name, parent);

    /// <summary>Runs one frame of <paramref name="realSeconds"/> real time.</summary>
    public void Frame(double realSeconds)
    {
        var steps = Time.BeginFrame(realSeconds);
        MainThread.RunPending();
        Scenes.ProcessPending();
        SafeCallbacks.InvokeEach(FrameStarted, this, static _ => "A frame-start listener failed");
        RunSystems(FramePhase.Input);
        RunStarts();

        for (var s = 0; s < steps; s++)
        {
            Time.InFixedStep = true;
            RunComponents(UpdateKind.Fixed);
            RunSystems(FramePhase.FixedStep);
            Time.InFixedStep = false;
        }

        RunStarts();
        RunComponents(UpdateKind.Update);
        Routines.Tick(RoutinePhase.Update);
        RunSystems(FramePhase.Update);
        RunComponents(UpdateKind.Late);
        RunSystems(FramePhase.LateUpdate);
        Routines.Tick(RoutinePhase.EndOfFrame);
        RunSystems(FramePhase.Render);
        FlushDestroys();
        SafeCallbacks.InvokeEach(FrameEnded, this, static _ => "A frame-end listener failed");
    }

    /// <summary>Destroys at the end of the frame.</summary>
    public void Destroy(GameObject? gameObject)
    {
        if (gameObject is null || gameObject.IsDestroyed || gameObject.DestroyPending)
        {
            return;
        }
        gameObject.DestroyPending = true;
        _pendingDestroyObjects.Add(gameObject);
    }

    public void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed || component.DestroyPending)
        {
            return;
        }
        component.DestroyPending = true;
        _pendingDestroyComponents.Add(component);
    }

    public void DestroyImmediate(GameObject gameObject)
    {
        if (gameObject.IsDestroyed)
        {
            return;
        }
        // Children first, so a parent's OnDestroy still sees a consistent tree above it.
        for (var i = gameObject.Transform.ChildCount - 1; i >= 0; i--)
        {
            DestroyImmediate(gameObject.Transform.GetChild(i).GameObject);
        }
        var comps = gameObject.Components;
        for (var i = comps.Count - 1; i >= 0; i--)
        {
            DestroyComponentNow(comps[i]);
        }
        gameObject.IsDestroyed = true;
        gameObject.Transform.DetachFromParentForDestroy();
        gameObject.ForgetSceneForDestroy();
        _objects.Remove(gameObject);
    }

    public void DestroyImmediate(Component component)
    {
        DestroyComponentNow(component);
        component.GameObject.RemoveComponentEntry(component);
    }

    public void DontDestroyOnLoad(GameObject gameObject) => Scenes.MoveToDontDestroyOnLoad(gameObject);

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed && (includeInactive || c.GameObject.ActiveInHierarchy))
            {
                return t;
            }
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed && (includeInactive || c.GameObject.ActiveInHierarchy))
            {
                list.Add(t);
            }
        }
        return list;
    }

    /// <summary>While a load is dormant, added components wait for <see cref="EndDormantLoad"/> to awake.</summary>
    public void BeginDormantLoad() => _dormantDepth++;

    public void EndDormantLoad()
    {
        if (_dormantDepth == 0)
        {
            return;
        }
        _dormantDepth--;
        if (_dormantDepth > 0)
        {
            return;
        }
        var batch = _dormant.ToArray();
        _dormant.Clear();
        foreach (var c in batch)
        {
            if (!c.IsDestroyed && c.GameObject.ActiveInHierarchy && !c.Awoken)
            {
                c.Awoken = true;
                Invoke(c, static x => x.Awake(), "Awake");
            }
        }
        foreach (var c in batch)
        {
            RefreshEnabled(c);
        }
    }

    internal void Register(GameObject gameObject) => _objects.Add(gameObject);

    internal void TrackComponent(Component component)
    {
        _components.Add(component);
        var calls = ComponentCalls.Of(component.GetType());
        if ((calls & ComponentCalls.Kind.FixedUpdate) != 0)
        {
            _fixedUpdates.Add(component);
        }
        if ((calls & ComponentCalls.Kind.Update) != 0)
        {
            _updates.Add(component);
        }
        if ((calls & ComponentCalls.Kind.LateUpdate) != 0)
        {
            _lateUpdates.Add(component);
        }
        _unstarted.Add(component);
        _startVersion++;
    }

    internal void OnComponentAdded(Component component)
    {
        TrackComponent(component);
        if (_dormantDepth > 0)
        {
            _dormant.Add(component);
            return;
        }
        if (component.GameObject.ActiveInHierarchy)
        {
            component.Awoken = true;
            Invoke(component, static x => x.Awake(), "Awake");
            RefreshEnabled(component);
        }
    }

    /// <summary>Runs awake and enable for the components of an object built dormant.</summary>
    public void Activate(GameObject root)
    {
        var list = new List<Component>();
        root.GetComponentsInChildren(list, includeInactive: true);
        foreach (var c in list)
        {
            if (!c.Awoken && c.GameObject.ActiveInHierarchy)
            {
                c.Awoken = true;
                Invoke(c, static x => x.Awake(), "Awake");
            }
        }
        foreach (var c in list)
        {
            RefreshEnabled(c);
        }
    }

    /// <summary>Something changed that may let a component waiting for its start run it at the next chance.</summary>
    internal void NoteMayStart() => _startVersion++;

    internal void RefreshEnabled(Component c)
    {
        if (_dormantDepth > 0 && _dormant.Contains(c))
        {
            return;
        }
        var shouldBe = c.IsActiveAndEnabled && c.Awoken;
        if (shouldBe == c.EnabledNotified)
        {
            return;
        }
        c.EnabledNotified = shouldBe;
        if (shouldBe)
        {
            // Only a component turning on can become ready to start (a dormant one is not awake yet): the start
            // list, mostly components of inactive panels, is looked through again only then.
            _startVersion++;
            Invoke(c, static x => x.OnEnable(), "OnEnable");
        }
        else
        {
            Invoke(c, static x => x.OnDisable(), "OnDisable");
        }
    }

    internal void PropagateActivation(GameObject gameObject)
    {
        var active = gameObject.ActiveInHierarchy;
        if (active)
        {
            var comps = gameObject.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (!c.Awoken && !(_dormantDepth > 0 && _dormant.Contains(c)))
                {
                    c.Awoken = true;
                    Invoke(c, static x => x.Awake(), "Awake");
                }
            }
        }
        else
        {
            Routines.StopAllOn(gameObject);
        }
        var list = gameObject.Components;
        for (var i = 0; i < list.Count; i++)
        {
            RefreshEnabled(list[i]);
        }
        var children = gameObject.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].GameObject.ActiveSelf)
            {
                PropagateActivation(children[i].GameObject);
            }
        }
    }

    private enum UpdateKind
    {
        Fixed,
        Update,
        Late,
    }

    /// <summary>
    /// Calls one per-frame method on every started, active component that has one. Components added meanwhile wait
    /// for the next frame; one that throws is logged and the rest still run (one protected region, not one per call).
    /// </summary>
    private void RunComponents(UpdateKind kind)
    {
        var list = kind switch
        {
            UpdateKind.Fixed => _fixedUpdates,
            UpdateKind.Update => _updates,
            _ => _lateUpdates,
        };
        var count = list.Count;
        var i = 0;
        while (i < count)
        {
            try
            {
                for (; i < count; i++)
                {
                    var c = list[i];
                    if (c is null || !c.Started || !c.IsActiveAndEnabled)
                    {
                        continue;
                    }
                    switch (kind)
                    {
                        case UpdateKind.Fixed:
                            c.FixedUpdate();
                            break;
                        case UpdateKind.Update:
                            c.Update();
                            break;
                        default:
                            c.LateUpdate();
                            break;
                    }
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{list[i]} threw in {(kind == UpdateKind.Fixed ? "FixedUpdate" : kind == UpdateKind.Update ? "Update" : "LateUpdate")}");
                i++;
            }
        }
    }

    private void RunStarts()
    {
        if (_startVersionSeen == _startVersion)
        {
            return;
        }
        // Taken before the look: a change made while starts run (a component added by a Start) looks again next time.
        _startVersionSeen = _startVersion;
        var count = _unstarted.Count;
        var started = false;
        for (var i = 0; i < count; i++)
        {
            var c = _unstarted[i];
            if (c is not null && !c.Started && c.Awoken && c.IsActiveAndEnabled)
            {
                c.Started = true;
                started = true;
                Invoke(c, static x => x.Start(), "Start");
            }
        }
        if (started)
        {
            _unstarted.RemoveAll(static c => c is null || c.Started || c.IsDestroyed);
        }
    }

    private void RunSystems(FramePhase phase)
    {
        for (var i = 0; i < _systems.Count; i++)
        {
            var (p, _, system) = _systems[i];
            if (p == phase)
            {
                try
                {
                    system.Run(this, phase);
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"{system.GetType().Name} failed in {phase}");
                }
            }
        }
    }

    private void FlushDestroys()
    {
        while (_pendingDestroyComponents.Count > 0 || _pendingDestroyObjects.Count > 0)
        {
            var comps = _pendingDestroyComponents.ToArray();
            _pendingDestroyComponents.Clear();
            foreach (var c in comps)
            {
                if (!c.IsDestroyed)
                {
                    DestroyImmediate(c);
                }
            }
            var objs = _pendingDestroyObjects.ToArray();
            _pendingDestroyObjects.Clear();
            foreach (var o in objs)
            {
                DestroyImmediate(o);
            }
        }
        if (_componentsDirty)
        {
            DropDestroyed(_components);
            DropDestroyed(_fixedUpdates);
            DropDestroyed(_updates);
            DropDestroyed(_lateUpdates);
            DropDestroyed(_unstarted);
            _componentsDirty = false;
        }
    }

    /// <summary>Removes destroyed components in one pass, keeping the order of the rest (no delegate call per entry).</summary>
    private static void DropDestroyed(List<Component> list)
    {
        var span = CollectionsMarshal.AsSpan(list);
        var kept = 0;
        for (var i = 0; i < span.Length; i++)
        {
            var c = span[i];
            if (c is not null && !c.IsDestroyed)
            {
                span[kept++] = c;
            }
        }
        if (kept < span.Length)
        {
            list.RemoveRange(kept, span.Length - kept);
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }
        if (c.EnabledNotified)
        {
            c.EnabledNotified = false;
            Invoke(c, static x => x.OnDisable(), "OnDisable");
        }
        Routines.StopAll(c);
        if (c.Awoken)
        {
            Invoke(c, static x => x.OnDestroy(), "OnDestroy");
        }
        // Every reader of the per-frame lists skips a destroyed component (IsActiveAndEnabled is false for it), so
        // its slots stay where they are (indices of a running iteration stay valid) and are compacted at the end of
        // the frame: no search of the lists for each destroyed component (a panel's tree is hundreds of them).
        c.IsDestroyed = true;
        _componentsDirty = true;
    }

    private static void Invoke(Component c, Action<Component> call, string what)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{c} threw in {what}");
        }
    }
}
