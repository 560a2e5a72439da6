using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace StickyBlob.Engine.Physics;

/// <summary>
/// Jitter's two hooks: the broad phase drops pairs whose layers ignore each other (and trigger against trigger);
/// the narrow phase records trigger overlaps and drops them, so triggers never push, and keeps out of the solver
/// the contacts that the bodies cannot give way to (see <see cref="MinimumYield"/>), which are still reported.
/// </summary>
internal sealed class PhysicsFilter(PhysicsWorld physics, ContactTracker contacts) : IBroadPhaseFilter, INarrowPhaseFilter
{
    /// <summary>
    /// A contact whose normal the bodies can hardly move along (a body with frozen axes touched along a frozen axis
    /// by a kinematic or static one) has a near-zero effective inverse mass: the solver's normal impulse grows
    /// without bound and, through friction and the contact's lever arm, flings the body off at millions of units a
    /// second. When the pair's inverse mass along the normal is below this share of what free bodies of the same
    /// masses would have, the contact is reported but not solved: the shapes pass each other, as bodies held in a
    /// plane must. For a sphere held in a plane that is a normal within about 18 degrees of the frozen axis.
    /// </summary>
    public const float MinimumYield = 0.1f;

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IColliderShape a || proxyB is not IColliderShape b)
        {
            return true;
        }
        var ca = a.Collider;
        var cb = b.Collider;
        if (ca.IsTrigger && cb.IsTrigger)
        {
            return false;
        }
        return physics.LayersCollide(ca.GameObject.Layer, cb.GameObject.Layer);
    }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (shapeA is not IColliderShape a || shapeB is not IColliderShape b)
        {
            return true;
        }
        if (a.Collider.IsTrigger || b.Collider.IsTrigger)
        {
            contacts.Touch(a.Collider, b.Collider, trigger: true, out _);
            return false;
        }
        if (CanYield(shapeA.RigidBody, shapeB.RigidBody, pointA, pointB, normal))
        {
            return true;
        }
        // Heard only while the shapes really touch: a speculative contact (shapes about to meet) is no touch yet.
        if (penetration >= 0f)
        {
            ref var pair = ref contacts.Touch(a.Collider, b.Collider, trigger: false, out var flipped);
            pair.AddContact(((Vector3)pointA + (Vector3)pointB) * 0.5f, normal, -penetration, flipped);
        }
        return false;
    }

    /// <summary>Whether the pair can move apart along <paramref name="normal"/> (the solver's effective inverse mass, frozen axes included).</summary>
    private static bool CanYield(RigidBody bodyA, RigidBody bodyB, in JVector pointA, in JVector pointB, in JVector normal)
    {
        if (bodyA.AllowedMotion == MotionAxes.All && bodyB.AllowedMotion == MotionAxes.All)
        {
            return true;
        }
        var free = 0f;
        var yield = Yield(bodyA, pointA, normal, ref free) + Yield(bodyB, pointB, normal, ref free);
        return !(free > 0f) || yield >= MinimumYield * free;
    }

    private static float Yield(RigidBody body, in JVector point, in JVector normal, ref float free)
    {
        if (body.MotionType != MotionType.Dynamic)
        {
            return 0f;
        }
        free += 1f / body.Mass;
        ref var data = ref body.Data;
        var linear = JVector.Dot(JVector.Multiply(normal, data.InverseMassVector), normal);
        var arm = JVector.Cross(point - data.Position, normal);
        var angular = JVector.Dot(JVector.Transform(arm, data.InverseInertiaWorld), arm);
        return linear + angular;
    }
}
