using StickyBlob.Engine.Routines;
using StickyBlob.Engine.Timing;

namespace StickyBlob.Engine.Core;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. The world calls the life cycle in this order:
/// <list type="number">
/// <item><see cref="Awake"/>: once, when the object is first active in the hierarchy (on creation if it already is).</item>
/// <item><see cref="OnEnable"/>: each time the component becomes enabled on an active object.</item>
/// <item><see cref="Start"/>: once, before the first fixed update or update the component receives.</item>
/// <item><see cref="FixedUpdate"/>: every physics step, before the step is solved.</item>
/// <item><see cref="Update"/>: every frame.</item>
/// <item><see cref="LateUpdate"/>: every frame, after routines and tweens.</item>
/// <item><see cref="OnDisable"/>: each time it stops being enabled and active (also before destroy).</item>
/// <item><see cref="OnDestroy"/>: once, at the end of the frame in which it was destroyed (if it was awake).</item>
/// </list>
/// Contact and trigger callbacks come from the physics step through their own interfaces.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private bool _destroyed;

    public GameObject GameObject { get; internal set; } = null!;

    public Transform Transform => GameObject.Transform;

    public World World => GameObject.World;

    public GameTime Time => GameObject.World.Time;

    public string Name => GameObject.Name;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            HierarchyVersion.StructureChanged(GameObject);
            World.RefreshEnabled(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>True once destroyed (at the end of the frame of the destroy call).</summary>
    public bool IsDestroyed
    {
        get => _destroyed;
        internal set
        {
            _destroyed = value;
            if (GameObject is not null)
            {
                HierarchyVersion.StructureChanged(GameObject);
            }
        }
    }

    internal bool DestroyPending { get; set; }

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    internal bool EnabledNotified { get; set; }

    /// <summary>Which contact and trigger handler interfaces the component implements, as the physics found them once.</summary>
    internal byte ContactHandlerKinds { get; set; }

    protected internal virtual void Awake() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void Start() { }

    protected internal virtual void FixedUpdate() { }

    protected internal virtual void Update() { }

    protected internal virtual void LateUpdate() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Starts a routine owned by this component; it stops when the component is destroyed or its object deactivated.</summary>
    public RoutineHandle StartRoutine(System.Collections.IEnumerator routine) => World.Routines.Start(routine, this);

    public void StopRoutine(RoutineHandle handle) => World.Routines.Stop(handle);

    public void StopAllRoutines() => World.Routines.StopAll(this);

    public override string ToString() => $"{GameObject?.Name} ({GetType().Name})";
}
