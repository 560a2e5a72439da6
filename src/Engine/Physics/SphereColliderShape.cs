/*
 * Extends the Jitter sphere to carry the collider it was made for.
 */
using Jitter2.Collision.Shapes;

namespace StickyBlob.Engine.Physics;

internal sealed class SphereColliderShape(Collider collider, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Collider { get; } = collider;
}
