/*
 * Builds a Jitter sphere from the radius and scale, and marks the shape dirty only when the radius
 * really changes.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace StickyBlob.Engine.Physics;

/// <summary>A sphere collider; a non-uniform scale uses its largest axis.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            if (_radius != value)
            {
                _radius = value;
                MarkShapeDirty();
            }
        }
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale)
    {
        // The sphere stays round: radius 0.5 at scale (1, 3, 2) gives 0.5 * 3 = 1.5.
        var s = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        return new SphereColliderShape(this, Positive(_radius * s, 0.001f, "radius", this));
    }
}
