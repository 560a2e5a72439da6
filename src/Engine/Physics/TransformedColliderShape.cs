using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace StickyBlob.Engine.Physics;

/// <summary>A collider's shape placed off the body's origin (a centre offset, a child object, a capsule's axis).</summary>
internal sealed class TransformedColliderShape(Collider collider, RigidBodyShape shape, JVector translation, JMatrix rotation)
    : TransformedShape(shape, translation, rotation), IColliderShape
{
    public Collider Collider { get; } = collider;
}
