using System.Numerics;
using Jitter2.Collision.Shapes;
using StickyBlob.Engine.Core;

namespace StickyBlob.Engine.Physics;

/// <summary>
/// A shape that takes part in physics. On an object (or under an object) with a <see cref="Rigidbody"/> it moves
/// with that body; without one it is a static collider. A trigger reports overlaps and never pushes.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;

    /// <summary>A trigger reports enter and exit but has no collision response.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger != value)
            {
                _isTrigger = value;
                MarkShapeDirty();
            }
        }
    }

    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (_center != value)
            {
                _center = value;
                MarkShapeDirty();
            }
        }
    }

    /// <summary>The body this collider moves with, or none for a static collider (or one not in a physics world).</summary>
    public Rigidbody? AttachedRigidbody => Body?.Owner;

    /// <summary>Set by the physics world: a number that orders contact pairs the same way in every run.</summary>
    internal int Id { get; set; }

    internal PhysicsBody? Body { get; set; }

    /// <summary>The object's layer as the physics world last saw it.</summary>
    internal int Layer { get; set; }

    internal RigidBodyShape? Shape { get; set; }

    /// <summary>The primitive in the object's own axes, sized by <paramref name="scale"/> (absolute lossy scale).</summary>
    internal abstract RigidBodyShape CreatePrimitive(Vector3 scale);

    /// <summary>Turns the primitive's axes into the object's (a capsule along X or Z).</summary>
    internal virtual Quaternion AxisRotation => Quaternion.Identity;

    protected void MarkShapeDirty() => Body?.Physics.MarkShapeDirty(this);

    protected internal override void OnEnable() => PhysicsWorld.For(World)?.AddCollider(this);

    protected internal override void OnDisable() => PhysicsWorld.For(World)?.RemoveCollider(this);

    internal static float Positive(float value, float fallback, string what, Collider owner)
    {
        if (value > 0f && float.IsFinite(value))
        {
            return value;
        }
        Logging.Log.Warning($"{owner}: {what} {value} is not a positive size; using {fallback}");
        return fallback;
    }
}
