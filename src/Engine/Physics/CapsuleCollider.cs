/*
 * Holds the sizes and axis of a capsule and builds the Jitter shape for them. Setting a different
 * value marks the shape dirty, while an equal one does nothing. CreatePrimitive builds along Y
 * whatever the direction, and AxisRotation supplies the turn, so both switches must agree on each
 * direction.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace StickyBlob.Engine.Physics;

/// <summary>A capsule collider: <see cref="Height"/> is the whole length, end caps included, along <see cref="Direction"/>.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleDirection _direction = CapsuleDirection.Y;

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

    public float Height
    {
        get => _height;
        set
        {
            if (_height != value)
            {
                _height = value;
                MarkShapeDirty();
            }
        }
    }

    public CapsuleDirection Direction
    {
        get => _direction;
        set
        {
            if (_direction != value)
            {
                _direction = value;
                MarkShapeDirty();
            }
        }
    }

    // The engine's capsule lies along its local Y axis.
    internal override Quaternion AxisRotation => _direction switch
    {
        CapsuleDirection.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        CapsuleDirection.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    internal override RigidBodyShape CreatePrimitive(Vector3 scale)
    {
        // The radius takes the larger of the two crosswise scales, since the capsule has one
        // radius and cannot become oval.
        var (along, across) = _direction switch
        {
            CapsuleDirection.X => (scale.X, MathF.Max(scale.Y, scale.Z)),
            CapsuleDirection.Z => (scale.Z, MathF.Max(scale.X, scale.Y)),
            _ => (scale.Y, MathF.Max(scale.X, scale.Z)),
        };
        var radius = Positive(_radius * across, 0.001f, "radius", this);
        // Height includes both caps: height 2 with radius 0.5 leaves 1 between them. If the caps
        // use up the height, the length stops at 0 and a sphere remains.
        var length = MathF.Max(0f, _height * along - 2f * radius);
        return new CapsuleColliderShape(this, radius, length);
    }
}
