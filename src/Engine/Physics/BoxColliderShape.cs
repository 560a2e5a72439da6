/*
 * Adds to Jitter's box shape a reference to the collider it represents.
 */
using Jitter2.Collision.Shapes;

namespace StickyBlob.Engine.Physics;

internal sealed class BoxColliderShape(Collider collider, float x, float y, float z) : BoxShape(x, y, z), IColliderShape
{
    public Collider Collider { get; } = collider;
}
