/*
 * Holds one node of the object tree: its components, its place under a parent or in a scene, and a
 * cached active flag. Changes to components, activation, parent or the destroyed flag go through
 * HierarchyVersion, which stamps this object and its ancestors so that views built from the tree
 * can see what is stale. Activation flows downwards, each object combining its own flag with its
 * parent's cached one. A root stores its scene, while a child finds it through its root.
 * OnParentChanged keeps stamps, active flags and scene root lists in step after a move.
 */
namespace StickyBlob.Engine.Core;

/// <summary>An object in a scene: a transform, a set of components, an active flag, a layer and a tag.</summary>
public sealed class GameObject
{
    public const string UntaggedTag = "Untagged";

    private readonly List<Component> _components = new();
    private int _layer;
    private bool _activeSelf = true;
    private bool _destroyed;
    /// <summary>
    /// The parent as of the last OnParentChanged; by the time that runs Transform.Parent is already
    /// the new one, so the old ancestors could not be found without it.
    /// </summary>
    private Transform? _stampedParent;
    /// <summary>
    /// Null while the object has a parent, and after ForgetSceneForDestroy.
    /// </summary>
    private Scene? _scene;

    /// <summary>Creates a root object in the world's active scene.</summary>
    public GameObject(World world, string name = "GameObject", Transform? parent = null)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
        if (parent is null)
        {
            _scene = world.Scenes.SceneForNewObjects;
            _scene.AddRoot(this);
        }
        else
        {
            Transform.SetParent(parent, false);
        }
        world.Register(this);
    }

    public World World { get; }

    public string Name { get; set; }

    public Transform Transform { get; }

    public int Layer
    {
        get => _layer;
        set
        {
            // Writing the same layer again does not count as a change.
            if (value != _layer)
            {
                _layer = value;
                World.LayerChanges++;
            }
        }
    }

    public string Tag { get; set; } = UntaggedTag;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and under active parents; kept up to date on activation and re-parenting.</summary>
    public bool ActiveInHierarchy { get; private set; } = true;

    /// <summary>Recomputes the active flag of this object and its descendants from their parents.</summary>
    internal void RefreshActiveInHierarchy()
    {
        // Reads the parent's cached flag instead of walking up, so a parent must be refreshed
        // before its children, as the recursion below does. A self-active object under an inactive
        // parent gets false; a root has no parent to ask and takes its own flag.
        ActiveInHierarchy = _activeSelf && (Transform.Parent?.GameObject.ActiveInHierarchy ?? true);
        if (ActiveInHierarchy)
        {
            World.NoteMayStart();
        }
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].GameObject.RefreshActiveInHierarchy();
        }
    }

    /// <summary>The <see cref="HierarchyVersion"/> stamp of the last change in this object or below it.</summary>
    internal long ChangeStamp { get; set; }

    /// <summary>The <see cref="HierarchyVersion"/> stamp of the last change in this object itself.</summary>
    internal long SelfStamp { get; set; }

    public bool IsDestroyed
    {
        get => _destroyed;
        internal set
        {
            _destroyed = value;
            HierarchyVersion.StructureChanged(this);
        }
    }

    internal bool DestroyPending { get; set; }

    /// <summary>The scene of the object's root.</summary>
    public Scene Scene => Transform.Parent is null ? _scene! : Transform.Root.GameObject.Scene;

    /// <summary>
    /// The live list, not a copy: adding or removing a component during a foreach over it makes the
    /// enumeration throw. Unlike the lookups below, it still shows destroyed components until
    /// RemoveComponentEntry takes them out.
    /// </summary>
    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        // Rejects unusable types before anything is built; a type without a public parameterless
        // constructor passes this check and fails in CreateInstance.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        }
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches an already constructed component (used by templates that set fields before awake).</summary>
    public Component AddComponent(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'");
        }
        component.GameObject = this;
        _components.Add(component);
        HierarchyVersion.StructureChanged(this);
        // Comes last, so the world sees the component already linked to its object and present in
        // the list.
        World.OnComponentAdded(component);
        return component;
    }

    /// <summary>Attaches a component without running awake or enable; <see cref="World.Activate"/> runs them later.</summary>
    internal void AttachDormant(Component component)
    {
        component.GameObject = this;
        _components.Add(component);
        HierarchyVersion.StructureChanged(this);
        World.TrackComponent(component);
    }

    /// <summary>
    /// Returns the first match in the order of adding, skipping destroyed entries. T may be an
    /// interface or base class, as the test is by type compatibility.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t && !_components[i].IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (type.IsInstanceOfType(_components[i]) && !_components[i].IsDestroyed)
            {
                return _components[i];
            }
        }
        return null;
    }

    /// <summary>
    /// On false the out value is null even though its type is not nullable.
    /// </summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>
    /// Appends without clearing the list; GetComponentsInChildren relies on this to gather a whole
    /// subtree into one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t && !_components[i].IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>
    /// Searches depth first: this object, then each child's subtree in order. Without
    /// includeInactive an inactive object ends the search of its branch, since everything below it
    /// is inactive too.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>
    /// Appends in the same depth-first order, with an object's own components ahead of those of its
    /// descendants.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }
        GetComponents(results);
        foreach (var child in Transform.Children)
        {
            child.GameObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// Starts at this object itself and then goes up; active flags are not considered.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }
        return null;
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }
        // Saved before the refresh overwrites it. Only a change of the effective state is
        // propagated: SetActive(true) under an inactive parent sets _activeSelf, but
        // ActiveInHierarchy stays false before and after, so PropagateActivation is not called.
        var wasActive = ActiveInHierarchy;
        _activeSelf = value;
        HierarchyVersion.StructureChanged(this);
        RefreshActiveInHierarchy();
        if (wasActive != ActiveInHierarchy)
        {
            World.PropagateActivation(this);
        }
    }

    internal void MoveToScene(Scene scene)
    {
        if (Transform.Parent is not null)
        {
            throw new InvalidOperationException($"Only root objects change scene ('{Name}' has a parent)");
        }
        // Leaves the old root list before joining the new one, so the object is listed in one
        // scene only.
        _scene?.RemoveRoot(this);
        _scene = scene;
        scene.AddRoot(this);
    }

    /// <summary>
    /// Must run after Transform.Parent has its new value, because the stamps, active flags and
    /// scene membership are all worked out from it.
    /// </summary>
    internal void OnParentChanged()
    {
        // Both trees changed: the one it left and the one it joined.
        if (_stampedParent is { } former)
        {
            HierarchyVersion.StructureChanged(former.GameObject);
        }
        _stampedParent = Transform.Parent;
        HierarchyVersion.StructureChanged(this);
        RefreshActiveInHierarchy();
        if (Transform.Parent is null)
        {
            // Becomes a root: it joins the scene of its former tree, or the active scene.
            if (_scene is null || !_scene.IsLoaded)
            {
                // Joining a parent cleared _scene, so an object detached from one arrives here
                // with null and lands in the active scene.
                _scene = World.Scenes.ActiveScene;
            }
            _scene.AddRoot(this);
        }
        else if (_scene is not null)
        {
            // A child must not stay in a root list, or walks over the scene's roots would meet it
            // twice.
            _scene.RemoveRoot(this);
            _scene = null;
        }
    }

    internal void ForgetSceneForDestroy()
    {
        _scene?.RemoveRoot(this);
        _scene = null;
    }

    /// <summary>
    /// The stamp is taken even when the component was not in the list.
    /// </summary>
    internal void RemoveComponentEntry(Component component)
    {
        _components.Remove(component);
        HierarchyVersion.StructureChanged(this);
    }

    public override string ToString() => Name;
}
