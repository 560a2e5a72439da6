using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using StickyBlob.Engine.Core;

namespace StickyBlob.Engine.Physics;

/// <summary>
/// Ties the <see cref="Rigidbody"/> on this object to <see cref="ConnectedBody"/> (or to the world when none).
/// It takes hold once both bodies are in the physics world; disabling or destroying it lets go.
/// </summary>
public abstract class Joint : Component
{
    private readonly List<Constraint> _constraints = new(2);
    private Rigidbody? _connectedBody;
    private Vector3 _anchor;

    /// <summary>The other body, or none to hold this one to the world.</summary>
    public Rigidbody? ConnectedBody
    {
        get => _connectedBody;
        set
        {
            if (!ReferenceEquals(_connectedBody, value))
            {
                _connectedBody = value;
                Rebuild();
            }
        }
    }

    /// <summary>Where the joint holds, in this object's local space.</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set
        {
            if (_anchor != value)
            {
                _anchor = value;
                Rebuild();
            }
        }
    }

    /// <summary>True while the joint's constraints are in the physics world.</summary>
    public bool IsHolding => _constraints.Count > 0;

    internal bool Registered { get; set; }

    protected internal override void OnEnable() => PhysicsWorld.For(World)?.AddJoint(this);

    protected internal override void OnDisable() => PhysicsWorld.For(World)?.RemoveJoint(this);

    /// <summary>Makes the Jitter constraints between <paramref name="own"/> and <paramref name="other"/>.</summary>
    private protected abstract void Create(Jitter2.World world, RigidBody own, RigidBody other, Vector3 anchorWorld, List<Constraint> into);

    /// <summary>Called when a body's motion type changed or the step length is known; springs tune themselves.</summary>
    private protected virtual void Tune(float dt)
    {
    }

    private protected IReadOnlyList<Constraint> Constraints => _constraints;

    internal bool Uses(Rigidbody body) => ReferenceEquals(GetComponent<Rigidbody>(), body) || ReferenceEquals(_connectedBody, body);

    /// <summary>Builds the constraints when both bodies are ready; true once holding.</summary>
    internal bool TryBuild(Jitter2.World world, float dt)
    {
        if (_constraints.Count > 0)
        {
            return true;
        }
        var own = GetComponent<Rigidbody>();
        if (own?.Body is null)
        {
            return false;
        }
        RigidBody other;
        if (_connectedBody is null)
        {
            other = world.NullBody;
        }
        else if (_connectedBody.Body is null)
        {
            return false;
        }
        else
        {
            other = _connectedBody.Body.Jitter;
        }
        if (ReferenceEquals(own.Body.Jitter, other))
        {
            Logging.Log.Warning($"{this}: a joint cannot connect a body to itself");
            return false;
        }
        Create(world, own.Body.Jitter, other, Transform.TransformPoint(_anchor), _constraints);
        Tune(dt);
        return true;
    }

    internal void Retune(float dt)
    {
        if (_constraints.Count > 0)
        {
            Tune(dt);
        }
    }

    /// <summary>Takes the constraints out of the world (those Jitter dropped with a removed body are just forgotten).</summary>
    internal void Release(Jitter2.World world)
    {
        foreach (var c in _constraints)
        {
            if (c.IsValid)
            {
                world.Remove(c);
            }
        }
        _constraints.Clear();
    }

    /// <summary>Lets go so the joint takes hold again, with its new settings, before the next step.</summary>
    private protected void Rebuild()
    {
        var physics = Registered ? PhysicsWorld.For(World) : null;
        physics?.RebuildJoint(this);
    }
}
