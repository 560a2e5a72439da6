/*
 * Adds the owning collider to Jitter's capsule shape; length excludes the end caps.
 */
using Jitter2.Collision.Shapes;

namespace StickyBlob.Engine.Physics;

internal sealed class CapsuleColliderShape(Collider collider, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Collider { get; } = collider;
}
