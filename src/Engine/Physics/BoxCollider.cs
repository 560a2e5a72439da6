/*
 * Holds a box size, marks the shape dirty when it changes, and builds the Jitter box from the size
 * and scale.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace StickyBlob.Engine.Physics;

/// <summary>A box collider; <see cref="Size"/> is the full extent along the local axes.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            if (_size != value)
            {
                _size = value;
                MarkShapeDirty();
            }
        }
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale)
    {
        // Scaled separately on each axis; a zero, negative or non-finite result is replaced by
        // 0.001 with a warning.
        var s = _size * scale;
        return new BoxColliderShape(this,
            Positive(s.X, 0.001f, "size.x", this),
            Positive(s.Y, 0.001f, "size.y", this),
            Positive(s.Z, 0.001f, "size.z", this));
    }
}
