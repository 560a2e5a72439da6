/*
 * Keeps the Jitter world in step with the components: every PhysicsBody made here stands either
 * for a Rigidbody with all its colliders or for one lone static collider. AddCollider joins a
 * collider to the nearest Rigidbody that has a body, or else makes a static body for it. Adding or
 * removing a Rigidbody therefore moves colliders from one body to another, always through
 * AttachCollider and DetachCollider, which keep the shape, the shape lookup and the dirty flags
 * together. Joints are only registered and released here; they stay in _joints so that
 * Joint.TryBuild can make their constraints again.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using StickyBlob.Engine.Core;

namespace StickyBlob.Engine.Physics;

/// <summary>Bodies, shapes and joints entering and leaving the Jitter world as components are enabled and disabled.</summary>
public sealed partial class PhysicsWorld
{
    internal void AddRigidbody(Rigidbody rb)
    {
        if (rb.Body is not null)
        {
            return;
        }
        var jitter = _jitter.CreateRigidBody();
        var body = new PhysicsBody(this, jitter, rb, rb.Transform);
        PlaceAtTransform(body);
        // Set before the colliders are searched, because FindRigidbody passes over a Rigidbody
        // whose Body is null.
        rb.Body = body;
        rb.ApplyTo(body);
        jitter.Tag = body;
        body.MassDirty = true;
        _bodies.Add(body);

        // Colliders already registered below this object now belong to it (those without a nearer body).
        _scratchColliders.Clear();
        rb.GameObject.GetComponentsInChildren(_scratchColliders);
        foreach (var c in _scratchColliders)
        {
            // A collider without a body is not registered and is left alone. RemoveCollider also
            // takes away the static body the collider may have had to itself.
            if (c.Body is not null && !ReferenceEquals(c.Body, body) && ReferenceEquals(FindRigidbody(c), rb))
            {
                RemoveCollider(c);
                AttachCollider(c, body);
            }
        }
        _scratchColliders.Clear();
        RebuildJointsOf(rb);
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        var body = rb.Body;
        if (body is null)
        {
            return;
        }
        // Jitter drops the constraints with the body; the joints build again when both ends are back.
        foreach (var joint in _joints)
        {
            if (joint.Uses(rb))
            {
                joint.Release(_jitter);
            }
        }
        _scratchColliders.Clear();
        // Copied because DetachCollider shrinks body.Colliders during the loop, and the same list
        // is needed again below.
        _scratchColliders.AddRange(body.Colliders);
        foreach (var c in _scratchColliders)
        {
            DetachCollider(c);
        }
        rb.KeepStateFrom(body.Jitter);
        // Cleared before the colliders are added again, so that FindRigidbody looks past this
        // component to one further up.
        rb.Body = null;
        _motionQueue.Remove(rb);
        _bodies.Remove(body);
        body.Detach();
        _jitter.Remove(body.Jitter);
        // Its colliders stay in the world: on a body further up, or static.
        foreach (var c in _scratchColliders)
        {
            if (c.IsActiveAndEnabled)
            {
                AddCollider(c);
            }
        }
        _scratchColliders.Clear();
    }

    internal void AddCollider(Collider c)
    {
        if (c.Body is not null)
        {
            return;
        }
        // Zero means not numbered yet; a collider keeps its number when it is removed and added
        // again.
        if (c.Id == 0)
        {
            c.Id = _nextColliderId++;
        }
        var rb = FindRigidbody(c);
        if (rb?.Body is { } owner)
        {
            AttachCollider(c, owner);
            return;
        }
        var jitter = _jitter.CreateRigidBody();
        var body = new PhysicsBody(this, jitter, null, c.Transform);
        // Set through PhysicsBody rather than on the Jitter body, so that its stored IsDynamic
        // follows.
        body.MotionType = MotionType.Static;
        jitter.Tag = body;
        PlaceAtTransform(body);
        _bodies.Add(body);
        AttachCollider(c, body);
    }

    internal void RemoveCollider(Collider c)
    {
        var body = c.Body;
        if (body is null)
        {
            return;
        }
        DetachCollider(c);
        // A static body exists for this one collider and goes with it, while a Rigidbody's body
        // stays even with no colliders left.
        if (body.Owner is null)
        {
            _bodies.Remove(body);
            body.Detach();
            _jitter.Remove(body.Jitter);
        }
    }

    internal void AddJoint(Joint joint)
    {
        if (!joint.Registered)
        {
            joint.Registered = true;
            _joints.Add(joint);
        }
    }

    internal void RemoveJoint(Joint joint)
    {
        if (!joint.Registered)
        {
            return;
        }
        joint.Registered = false;
        joint.Release(_jitter);
        _joints.Remove(joint);
    }

    /// <summary>Lets go and takes hold again before the next step (anchor or connected body changed).</summary>
    internal void RebuildJoint(Joint joint) => joint.Release(_jitter);

    private void RebuildJointsOf(Rigidbody rb)
    {
        foreach (var joint in _joints)
        {
            if (joint.Uses(rb))
            {
                joint.Release(_jitter);
            }
        }
    }

    private static void PlaceAtTransform(PhysicsBody body)
    {
        var pos = body.Transform.Position;
        var rot = body.Transform.Rotation;
        body.Jitter.Position = pos;
        body.Jitter.Orientation = rot;
        // Records the pose as seen, so the placement is not later taken for a move made by
        // something else.
        body.SeePose(pos, rot);
    }

    /// <summary>The nearest enabled body at or above the collider's object.</summary>
    private static Rigidbody? FindRigidbody(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Rigidbody { Body: not null } rb)
                {
                    return rb;
                }
            }
        }
        return null;
    }

    private void AttachCollider(Collider c, PhysicsBody body)
    {
        // Must come before AddShape, which reads the body from the collider.
        c.Body = body;
        c.Layer = c.GameObject.Layer;
        body.Colliders.Add(c);
        AddShape(c);
    }

    private void DetachCollider(Collider c)
    {
        var body = c.Body;
        if (body is null)
        {
            return;
        }
        // Needs c.Body, so it runs before that is cleared.
        RemoveShape(c);
        body.Colliders.Remove(c);
        c.Body = null;
        // A detached collider must not stay queued for a shape rebuild.
        _shapeDirty.Remove(c);
    }

    private void RebuildShape(Collider c)
    {
        RemoveShape(c);
        AddShape(c);
    }

    private void AddShape(Collider c)
    {
        var body = c.Body!;
        var shape = CreateShape(c, body);
        // Preserve leaves mass and inertia as they are; MassDirty puts the recomputation off, so
        // several shape changes share one. Bodies without an owner are static and need none.
        body.Jitter.AddShape(shape, MassInertiaUpdateMode.Preserve);
        c.Shape = shape;
        _byShapeId[shape.ShapeId] = c;
        _overlapSetDirty = true;
        body.MassDirty = body.Owner is not null;
    }

    private void RemoveShape(Collider c)
    {
        if (c.Shape is null || c.Body is null)
        {
            return;
        }
        // The lookup is keyed by the old shape's id, so the entry goes before the shape is
        // forgotten.
        _byShapeId.Remove(c.Shape.ShapeId);
        c.Body.Jitter.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
        c.Shape = null;
        _overlapSetDirty = true;
        c.Body.MassDirty = c.Body.Owner is not null;
    }

    /// <summary>The collider's shape in its body's frame: offset by its centre, its object's place under the body, its axis.</summary>
    private static RigidBodyShape CreateShape(Collider c, PhysicsBody body)
    {
        var t = c.Transform;
        var ls = t.LossyScale;
        // A mirrored scale still gives positive sizes: -2 becomes 2.
        var scale = new Vector3(MathF.Abs(ls.X), MathF.Abs(ls.Y), MathF.Abs(ls.Z));
        var primitive = c.CreatePrimitive(scale);
        Vector3 offset;
        Quaternion rotation;
        if (ReferenceEquals(t, body.Transform))
        {
            offset = c.Center * scale;
            rotation = c.AxisRotation;
        }
        else
        {
            // Takes the world-space centre into the body's frame by subtracting the body's
            // position and undoing its rotation. With an unrotated body at (5,0,0), a centre at
            // (5,2,0) gives (0,2,0).
            var inverse = Quaternion.Inverse(body.Transform.Rotation);
            offset = Vector3.Transform(t.TransformPoint(c.Center) - body.Transform.Position, inverse);
            rotation = Quaternion.Normalize(inverse * t.Rotation * c.AxisRotation);
        }
        // W is the cosine of half the angle, and a quaternion and its negative are the same
        // rotation, hence the absolute value. Turns well under a tenth of a degree count as none,
        // and with no offset the primitive is used without a wrapper.
        var turned = MathF.Abs(rotation.W) < 1f - 1e-7f;
        if (offset == Vector3.Zero && !turned)
        {
            return primitive;
        }
        var inner = primitive;
        JQuaternion jq = rotation;
        return new TransformedColliderShape(c, inner, offset, JMatrix.CreateFromQuaternion(jq));
    }
}
