using System.Numerics;
using Jitter2.Dynamics;
using StickyBlob.Engine.Core;

namespace StickyBlob.Engine.Physics;

/// <summary>One Jitter body and what it stands for: a <see cref="Rigidbody"/> with its colliders, or one static collider.</summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(PhysicsWorld physics, RigidBody jitter, Rigidbody? owner, Transform transform)
    {
        Physics = physics;
        Jitter = jitter;
        Owner = owner;
        Transform = transform;
    }

    public PhysicsWorld Physics { get; }

    public RigidBody Jitter { get; }

    /// <summary>The rigidbody component, or none for a static collider's body.</summary>
    public Rigidbody? Owner { get; }

    /// <summary>Where the body's pose comes from (kinematic, static) or goes to (dynamic).</summary>
    public Transform Transform { get; }

    public List<Collider> Colliders { get; } = new();

    /// <summary>The transform's world pose as last seen, to tell when something else moved it.</summary>
    public Vector3 CachedPosition { get; set; }

    public Quaternion CachedRotation { get; set; } = Quaternion.Identity;

    /// <summary>A static collider whose transform moved: from then on it is driven like a kinematic body.</summary>
    public bool MovedStatic { get; set; }

    /// <summary>Mass and inertia are recomputed before the next step (shapes or mass changed).</summary>
    public bool MassDirty { get; set; }

    /// <summary>What the last drive towards a target was given and set (see <see cref="DriveMemo"/>).</summary>
    public DriveMemo Drive;

    public bool IsDynamic => Jitter.MotionType == MotionType.Dynamic;
}
