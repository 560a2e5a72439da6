using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace StickyBlob.Engine.Physics;

/// <summary>
/// Jitter's two hooks: the broad phase drops pairs whose layers ignore each other (and trigger against trigger);
/// the narrow phase records trigger overlaps and drops them, so triggers never push.
/// </summary>
internal sealed class PhysicsFilter(PhysicsWorld physics, ContactTracker contacts) : IBroadPhaseFilter, INarrowPhaseFilter
{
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
        if (!a.Collider.IsTrigger && !b.Collider.IsTrigger)
        {
            return true;
        }
        contacts.Touch(a.Collider, b.Collider, trigger: true, out _);
        return false;
    }
}
