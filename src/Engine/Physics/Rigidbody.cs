using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Logging;

namespace StickyBlob.Engine.Physics;

/// <summary>
/// A body moved by physics (dynamic) or by its transform (kinematic). Colliders on its object and on child objects
/// without a body of their own move with it. Changes of <see cref="IsKinematic"/> take effect before the next step,
/// so they are safe inside contact callbacks; the property reads back the new value at once.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private float _drag;
    private float _angularDrag = 0.05f;
    private float _friction = 0.2f;
    private float _restitution;
    private RigidbodyConstraints _constraints;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private bool _velocityPending;
    private bool _angularVelocityPending;
    private Vector3 _acceleration;
    private Vector3 _velocityChange;
    private Vector3 _torque;
    private Vector3 _angularImpulse;
    private Vector3 _angularAcceleration;
    private Vector3 _angularVelocityChange;
    // Some force or torque was added since the last step: while false every accumulator above is zero.
    private bool _forcesPending;
    private bool _hasMovePosition;
    private bool _hasMoveRotation;
    private Vector3 _movePosition;
    private Quaternion _moveRotation = Quaternion.Identity;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                Log.Warning($"{this}: mass {value} is not positive; keeping {_mass}");
                return;
            }
            _mass = value;
            if (Body is not null)
            {
                Body.MassDirty = true;
            }
        }
    }

    /// <summary>A kinematic body follows its transform (pushing what it meets) and ignores forces and contacts.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
            {
                return;
            }
            _isKinematic = value;
            if (Body is not null)
            {
                MotionChangePending = true;
                Body.Physics.QueueMotionChange(this);
            }
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body is not null)
            {
                Body.Jitter.AffectedByGravity = value;
            }
        }
    }

    /// <summary>Linear drag per second: the velocity loses about Drag·dt of itself each step.</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = Math.Max(0f, value);
            DampingDirty = true;
        }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = Math.Max(0f, value);
            DampingDirty = true;
        }
    }

    public float Friction
    {
        get => _friction;
        set
        {
            _friction = Math.Max(0f, value);
            if (Body is not null)
            {
                Body.Jitter.Friction = _friction;
            }
        }
    }

    /// <summary>Bounciness in [0, 1].</summary>
    public float Restitution
    {
        get => _restitution;
        set
        {
            _restitution = Math.Clamp(value, 0f, 1f);
            if (Body is not null)
            {
                Body.Jitter.Restitution = _restitution;
            }
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value & RigidbodyConstraints.FreezeAll;
            if (Body is not null)
            {
                Body.Jitter.AllowedMotion = ToMotionAxes(_constraints);
            }
        }
    }

    /// <summary>Velocity in world units per second. A kinematic body's is the one its transform's motion needs.</summary>
    public Vector3 Velocity
    {
        get => Body is null || _velocityPending ? _velocity : Body.Jitter.Velocity;
        set
        {
            if (Body is null || MotionChangePending)
            {
                _velocity = value;
                _velocityPending = Body is not null;
                return;
            }
            Body.Jitter.Velocity = value;
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is null || _angularVelocityPending ? _angularVelocity : Body.Jitter.AngularVelocity;
        set
        {
            if (Body is null || MotionChangePending)
            {
                _angularVelocity = value;
                _angularVelocityPending = Body is not null;
                return;
            }
            Body.Jitter.AngularVelocity = value;
        }
    }

    /// <summary>The body's world position; setting it teleports the body and its transform.</summary>
    public Vector3 Position
    {
        get => Body is null ? Transform.Position : Body.Jitter.Position;
        set
        {
            _hasMovePosition = false;
            Transform.Position = value;
            if (Body is not null)
            {
                Body.Jitter.Position = value;
                Body.CachedPosition = Transform.Position;
            }
        }
    }

    /// <summary>The body's world rotation; setting it turns the body and its transform at once.</summary>
    public Quaternion Rotation
    {
        get => Body is null ? Transform.Rotation : Body.Jitter.Orientation;
        set
        {
            _hasMoveRotation = false;
            Transform.Rotation = value;
            if (Body is not null)
            {
                Body.Jitter.Orientation = Quaternion.Normalize(value);
                Body.CachedRotation = Transform.Rotation;
            }
        }
    }

    /// <summary>Physics bodies here never sleep.</summary>
    public bool IsSleeping => false;

    internal PhysicsBody? Body { get; set; }

    internal bool MotionChangePending { get; set; }

    internal bool DampingDirty { get; set; } = true;

    /// <summary>Pushes the body; acts on dynamic bodies only, at the next step.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force))
        {
            Log.Warning($"{this}: AddForce ignored a non-finite vector");
            return;
        }
        _forcesPending = true;
        switch (mode)
        {
            case ForceMode.Force:
                _acceleration += force / _mass;
                break;
            case ForceMode.Acceleration:
                _acceleration += force;
                break;
            case ForceMode.Impulse:
                _velocityChange += force / _mass;
                break;
            case ForceMode.VelocityChange:
                _velocityChange += force;
                break;
        }
    }

    /// <summary>Turns the body about world axes; acts on dynamic bodies only, at the next step.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(torque))
        {
            Log.Warning($"{this}: AddTorque ignored a non-finite vector");
            return;
        }
        _forcesPending = true;
        switch (mode)
        {
            case ForceMode.Force:
                _torque += torque;
                break;
            case ForceMode.Impulse:
                _angularImpulse += torque;
                break;
            case ForceMode.Acceleration:
                _angularAcceleration += torque;
                break;
            case ForceMode.VelocityChange:
                _angularVelocityChange += torque;
                break;
        }
    }

    /// <summary>
    /// Moves a kinematic body to <paramref name="position"/> during the next step, by velocity, so it pushes what is in
    /// the way; a dynamic body is teleported.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!_isKinematic || Body is null)
        {
            Position = position;
            return;
        }
        _movePosition = position;
        _hasMovePosition = true;
    }

    /// <summary>Turns a kinematic body to <paramref name="rotation"/> during the next step; a dynamic body is turned at once.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!_isKinematic || Body is null)
        {
            Rotation = rotation;
            return;
        }
        _moveRotation = Quaternion.Normalize(rotation);
        _hasMoveRotation = true;
    }

    protected internal override void OnEnable() => PhysicsWorld.For(World)?.AddRigidbody(this);

    protected internal override void OnDisable() => PhysicsWorld.For(World)?.RemoveRigidbody(this);

    /// <summary>Copies the component's settings onto a freshly made body.</summary>
    internal void ApplyTo(PhysicsBody physicsBody)
    {
        var body = physicsBody.Jitter;
        physicsBody.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = _useGravity;
        body.Friction = _friction;
        body.Restitution = _restitution;
        body.AllowedMotion = ToMotionAxes(_constraints);
        body.Velocity = _velocity;
        body.AngularVelocity = _angularVelocity;
        _velocityPending = false;
        _angularVelocityPending = false;
        MotionChangePending = false;
        DampingDirty = true;
    }

    /// <summary>Keeps the motion of a body that leaves the world, for when it comes back.</summary>
    internal void KeepStateFrom(RigidBody body)
    {
        if (!_velocityPending)
        {
            _velocity = body.Velocity;
        }
        if (!_angularVelocityPending)
        {
            _angularVelocity = body.AngularVelocity;
        }
        _velocityPending = false;
        _angularVelocityPending = false;
        MotionChangePending = false;
        ClearForcesAndMoves();
    }

    /// <summary>Applies a queued motion type and the velocities set after it (between steps).</summary>
    internal void ApplyMotionChange()
    {
        if (Body is null)
        {
            return;
        }
        var body = Body.Jitter;
        var wanted = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (body.MotionType != wanted)
        {
            Body.MotionType = wanted;
        }
        MotionChangePending = false;
        if (_velocityPending)
        {
            body.Velocity = _velocity;
            _velocityPending = false;
        }
        if (_angularVelocityPending)
        {
            body.AngularVelocity = _angularVelocity;
            _angularVelocityPending = false;
        }
    }

    /// <summary>Turns the forces gathered since the last step into velocity (dynamic bodies).</summary>
    internal void ApplyForces(float dt)
    {
        // Nothing added: every sum below would be zero and change nothing.
        if (!_forcesPending)
        {
            return;
        }
        var body = Body!.Jitter;
        var dv = _velocityChange + _acceleration * dt;
        if (dv != Vector3.Zero)
        {
            body.Velocity = (Vector3)body.Velocity + dv;
        }
        var dw = _angularVelocityChange + _angularAcceleration * dt;
        // A torque needs the inverse inertia in world axes, so it is turned into spin only now.
        var torqueImpulse = _angularImpulse + _torque * dt;
        if (torqueImpulse != Vector3.Zero)
        {
            JVector t = torqueImpulse;
            ref var data = ref body.Data;
            dw += JVector.Transform(t, data.InverseInertiaWorld);
        }
        if (dw != Vector3.Zero)
        {
            body.AngularVelocity = (Vector3)body.AngularVelocity + dw;
        }
        ClearForces();
    }

    internal void ApplyDamping(float dt)
    {
        // Drag d removes about d·dt of the velocity per step, the way a linear drag integrated implicitly does.
        var linear = _drag * dt / (1f + _drag * dt);
        var angular = _angularDrag * dt / (1f + _angularDrag * dt);
        Body!.Jitter.Damping = (Math.Clamp(linear, 0f, 1f), Math.Clamp(angular, 0f, 1f));
        DampingDirty = false;
    }

    internal bool TryTakeMoveTarget(out Vector3 position, out Quaternion rotation, out bool hasPosition, out bool hasRotation)
    {
        hasPosition = _hasMovePosition;
        hasRotation = _hasMoveRotation;
        position = _movePosition;
        rotation = _moveRotation;
        return hasPosition || hasRotation;
    }

    internal void ClearMoveTarget()
    {
        _hasMovePosition = false;
        _hasMoveRotation = false;
    }

    internal void ClearForces()
    {
        if (!_forcesPending)
        {
            return;
        }
        _forcesPending = false;
        _acceleration = Vector3.Zero;
        _velocityChange = Vector3.Zero;
        _angularAcceleration = Vector3.Zero;
        _angularVelocityChange = Vector3.Zero;
        _torque = Vector3.Zero;
        _angularImpulse = Vector3.Zero;
    }

    private void ClearForcesAndMoves()
    {
        ClearForces();
        ClearMoveTarget();
    }

    internal static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0)
        {
            axes &= ~MotionAxes.LinearX;
        }
        if ((c & RigidbodyConstraints.FreezePositionY) != 0)
        {
            axes &= ~MotionAxes.LinearY;
        }
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0)
        {
            axes &= ~MotionAxes.LinearZ;
        }
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0)
        {
            axes &= ~MotionAxes.AngularX;
        }
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0)
        {
            axes &= ~MotionAxes.AngularY;
        }
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0)
        {
            axes &= ~MotionAxes.AngularZ;
        }
        return axes;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
