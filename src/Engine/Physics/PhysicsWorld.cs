using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Timing;
using JitterWorld = Jitter2.World;
using World = StickyBlob.Engine.Core.World;

namespace StickyBlob.Engine.Physics;

/// <summary>
/// The rigid-body physics of a <see cref="World"/>, over Jitter2. Each fixed step it: builds what changed (bodies,
/// shapes, joints, queued motion types), takes kinematic and moved static poses from their transforms (by velocity,
/// so they push), steps Jitter once single-threaded and deterministic, writes dynamic poses back to their transforms,
/// finds the touches Jitter never reports (two non-dynamic bodies), and only then calls the contact and trigger
/// handlers. A steady scene allocates nothing per step.
/// </summary>
public sealed partial class PhysicsWorld : IWorldSystem, IDisposable
{
    /// <summary>Order within the fixed step; soft bodies (100) run after physics.</summary>
    public const int DefaultOrder = 0;

    private readonly World _world;
    private readonly JitterWorld _jitter;
    private readonly ContactTracker _contacts = new();
    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<Collider> _shapeDirty = new();
    private readonly List<Rigidbody> _motionQueue = new();
    private readonly List<Joint> _joints = new();
    private readonly Dictionary<ulong, Collider> _byShapeId = new();
    private readonly List<Collider> _scratchColliders = new();
    private readonly uint[] _layerCollides = new uint[32];
    private int _nextColliderId = 1;
    private bool _retuneJoints;
    private float _lastDt = GameTime.DefaultFixedDeltaTime;

    private PhysicsWorld(World world)
    {
        _world = world;
        _jitter = new JitterWorld
        {
            SolveMode = SolveMode.Deterministic,
            // Sleeping bodies would miss the transform sync and the overlap query; scenes here are small.
            AllowDeactivation = false,
            Gravity = new Vector3(0f, -9.81f, 0f),
        };
        var filter = new PhysicsFilter(this, _contacts);
        _jitter.BroadPhaseFilter = filter;
        _jitter.NarrowPhaseFilter = filter;
        Array.Fill(_layerCollides, uint.MaxValue);
        _rayPre = RayPreFilter;
        _rayPost = RayPostFilter;
    }

    /// <summary>Solver passes per step are split over this many substeps (1 or more); more hold chains of joints stiffer.</summary>
    public int SubstepCount
    {
        get => _jitter.SubstepCount;
        set => _jitter.SubstepCount = Math.Max(1, value);
    }

    /// <summary>Constraint solver iterations per substep (1 or more).</summary>
    public int SolverIterations
    {
        get => _jitter.SolverIterations.solver;
        set => _jitter.SolverIterations = (Math.Max(1, value), _jitter.SolverIterations.relaxation);
    }

    public Vector3 Gravity
    {
        get => _jitter.Gravity;
        set => _jitter.Gravity = value;
    }

    /// <summary>
    /// A kinematic body whose transform jumped farther than this in one step is moved there at once instead of being
    /// swept there at a huge speed (placing a level, resetting a player).
    /// </summary>
    public float KinematicTeleportDistance { get; set; } = 2f;

    /// <summary>True while contact and trigger handlers run (motion type changes then wait for the next step).</summary>
    public bool IsDelivering { get; private set; }

    /// <summary>Bodies in the Jitter world (one per rigidbody, one per static collider).</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Collider pairs touching or overlapping after the last step.</summary>
    public int ContactPairCount => _contacts.ActivePairs;

    /// <summary>The physics of <paramref name="world"/>, or none when it was not installed.</summary>
    public static PhysicsWorld? For(World world) => world.Services.Get<PhysicsWorld>();

    /// <summary>Adds physics to <paramref name="world"/> once; a second call returns the installed one.</summary>
    public static PhysicsWorld Install(World world, int order = DefaultOrder)
    {
        ArgumentNullException.ThrowIfNull(world);
        var existing = world.Services.Get<PhysicsWorld>();
        if (existing is not null)
        {
            Log.Debug("PhysicsWorld already installed; keeping the first");
            return existing;
        }
        var physics = new PhysicsWorld(world);
        world.Services.Set(physics);
        world.AddSystem(FramePhase.FixedStep, physics, order);
        // Components enabled before the install join now: bodies first, so colliders find them.
        foreach (var rb in world.FindObjectsOfType<Rigidbody>())
        {
            if (rb.IsActiveAndEnabled)
            {
                physics.AddRigidbody(rb);
            }
        }
        foreach (var c in world.FindObjectsOfType<Collider>())
        {
            if (c.IsActiveAndEnabled)
            {
                physics.AddCollider(c);
            }
        }
        foreach (var j in world.FindObjectsOfType<Joint>())
        {
            if (j.IsActiveAndEnabled)
            {
                physics.AddJoint(j);
            }
        }
        return physics;
    }

    public void Run(World world, FramePhase phase) => Step(world.Time.FixedDeltaTime);

    /// <summary>One fixed step of <paramref name="dt"/> seconds (the world calls it; tests and benches may too).</summary>
    public void Step(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt))
        {
            Log.Warning($"PhysicsWorld: step of {dt} s skipped");
            return;
        }
        if (IsDelivering)
        {
            Log.Warning("PhysicsWorld: a step was asked for from a contact callback; skipped");
            return;
        }
        if (dt != _lastDt)
        {
            _lastDt = dt;
            _retuneJoints = true;
            foreach (var b in _bodies)
            {
                if (b.Owner is not null)
                {
                    b.Owner.DampingDirty = true;
                }
            }
        }
        PrepareStep(dt);
        _contacts.BeginStep();
        _jitter.Step(dt, false);
        WriteBack();
        GatherContacts();
        IsDelivering = true;
        try
        {
            _contacts.Deliver();
        }
        finally
        {
            IsDelivering = false;
        }
    }

    /// <summary>Whether colliders on layers <paramref name="a"/> and <paramref name="b"/> touch (the collision matrix).</summary>
    public bool LayersCollide(int a, int b) => (uint)a < 32 && (uint)b < 32 && (_layerCollides[a] & (1u << b)) != 0;

    /// <summary>Makes layers <paramref name="a"/> and <paramref name="b"/> pass through each other (or touch again).</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if ((uint)a >= 32 || (uint)b >= 32)
        {
            Log.Warning($"PhysicsWorld: no layer pair ({a}, {b}); the collision matrix is unchanged");
            return;
        }
        if (ignore)
        {
            _layerCollides[a] &= ~(1u << b);
            _layerCollides[b] &= ~(1u << a);
        }
        else
        {
            _layerCollides[a] |= 1u << b;
            _layerCollides[b] |= 1u << a;
        }
        // Contacts already made would otherwise go on being solved until the bodies part.
        foreach (var body in _bodies)
        {
            body.Jitter.ClearContactCache();
        }
    }

    public bool GetIgnoreLayerCollision(int a, int b) => !LayersCollide(a, b);

    public void Dispose()
    {
        _contacts.Clear();
        _jitter.Dispose();
    }

    internal void QueueMotionChange(Rigidbody rb)
    {
        if (!_motionQueue.Contains(rb))
        {
            _motionQueue.Add(rb);
        }
    }

    internal void MarkShapeDirty(Collider c)
    {
        if (c.Body is not null && !_shapeDirty.Contains(c))
        {
            _shapeDirty.Add(c);
        }
    }

    private long _layerChangesSeen = -1;

    private void PrepareStep(float dt)
    {
        for (var i = 0; i < _shapeDirty.Count; i++)
        {
            var c = _shapeDirty[i];
            if (c.Body is not null)
            {
                RebuildShape(c);
            }
        }
        _shapeDirty.Clear();

        if (_motionQueue.Count > 0)
        {
            for (var i = 0; i < _motionQueue.Count; i++)
            {
                _motionQueue[i].ApplyMotionChange();
            }
            _motionQueue.Clear();
            _retuneJoints = true;
            _overlapSetDirty = true;
        }

        for (var i = 0; i < _joints.Count; i++)
        {
            var joint = _joints[i];
            if (!joint.IsHolding)
            {
                joint.TryBuild(_jitter, dt);
            }
            else if (_retuneJoints)
            {
                joint.Retune(dt);
            }
        }
        _retuneJoints = false;

        // A collider takes its object's layer when it is registered; after that only a layer change can make them
        // differ, so the colliders are looked at only on steps after one.
        var layerChanges = _world.LayerChanges;
        var checkLayers = layerChanges != _layerChangesSeen;
        _layerChangesSeen = layerChanges;
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var rb = b.Owner;
            if (checkLayers)
            {
                CheckLayers(b);
            }
            if (b.MassDirty && rb is not null)
            {
                b.Jitter.SetMassInertia(rb.Mass);
                b.MassDirty = false;
            }
            if (rb is null)
            {
                SyncStatic(b, dt);
            }
            else if (b.IsDynamic)
            {
                if (rb.DampingDirty)
                {
                    rb.ApplyDamping(dt);
                }
                SyncDynamic(b);
                rb.ApplyForces(dt);
            }
            else
            {
                rb.ClearForces();
                SyncKinematic(b, rb, dt);
            }
        }
    }

    /// <summary>An object moved to another layer drops its contacts, so the collision matrix applies at once.</summary>
    private static void CheckLayers(PhysicsBody b)
    {
        var colliders = b.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var layer = c.GameObject.Layer;
            if (layer != c.Layer)
            {
                c.Layer = layer;
                b.Jitter.ClearContactCache();
            }
        }
    }

    private void SyncStatic(PhysicsBody b, float dt)
    {
        if (b.PoseSeen)
        {
            // Unchanged since it was read: a static body that never moved needs nothing, a moved one is held there.
            if (b.MovedStatic)
            {
                Drive(b, b.CachedPosition, b.CachedRotation, dt);
            }
            return;
        }
        var t = b.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        if (pos == b.CachedPosition && rot == b.CachedRotation)
        {
            b.ConfirmPose(pos, rot);
            if (b.MovedStatic)
            {
                Drive(b, pos, rot, dt);
            }
            return;
        }
        b.SeePose(pos, rot);
        if (!b.MovedStatic)
        {
            // A static collider that moves is driven by velocity from now on, so what it carries rides along.
            b.MovedStatic = true;
            b.MotionType = MotionType.Kinematic;
            _overlapSetDirty = true;
        }
        Drive(b, pos, rot, dt);
    }

    private static void SyncDynamic(PhysicsBody b)
    {
        if (b.PoseSeen)
        {
            return;
        }
        var t = b.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        if (pos == b.CachedPosition && rot == b.CachedRotation)
        {
            b.ConfirmPose(pos, rot);
            return;
        }
        // Something other than physics moved the transform (or its parent): the body follows at once.
        b.Jitter.Position = pos;
        b.Jitter.Orientation = rot;
        b.SeePose(pos, rot);
    }

    private void SyncKinematic(PhysicsBody b, Rigidbody rb, float dt)
    {
        rb.TryTakeMoveTarget(out var movePos, out var moveRot, out var hasPos, out var hasRot);
        if (!b.PoseSeen)
        {
            var t = b.Transform;
            b.SeePose(t.Position, t.Rotation);
        }
        // Seen means the very pose the transform would give now.
        var pos = hasPos ? movePos : b.CachedPosition;
        var rot = hasRot ? moveRot : b.CachedRotation;
        Drive(b, pos, rot, dt);
    }

    /// <summary>Sets the velocities that carry a non-dynamic body to the target pose in one step.</summary>
    private void Drive(PhysicsBody b, Vector3 targetPos, Quaternion targetRot, float dt)
    {
        var body = b.Jitter;
        ref var memo = ref b.Drive;
        // A body resting at an unmoved target would be given the very velocities it already has.
        if (memo.Holds(body, targetPos, targetRot, dt, KinematicTeleportDistance))
        {
            return;
        }
        Vector3 current = body.Position;
        var delta = targetPos - current;
        var distanceSquared = delta.LengthSquared();
        if (distanceSquared > KinematicTeleportDistance * KinematicTeleportDistance)
        {
            body.Position = targetPos;
            body.Orientation = targetRot;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            memo.Forget();
            return;
        }
        // Below rounding noise of the target's magnitude the body has arrived; chasing it would only jitter.
        var noise = 1e-6f * MathF.Max(1f, targetPos.Length());
        var velocity = distanceSquared < noise * noise ? Vector3.Zero : delta / dt;

        Quaternion currentRot = body.Orientation;
        var q = targetRot * Quaternion.Inverse(currentRot);
        if (q.W < 0f)
        {
            q = -q;
        }
        var axis = new Vector3(q.X, q.Y, q.Z);
        var sinHalf = axis.Length();
        Vector3 angularVelocity;
        if (sinHalf < 1e-6f)
        {
            angularVelocity = Vector3.Zero;
        }
        else
        {
            var angle = 2f * MathF.Atan2(sinHalf, q.W);
            angularVelocity = axis * (angle / (sinHalf * dt));
        }
        body.Velocity = velocity;
        body.AngularVelocity = angularVelocity;
        memo.Remember(body, targetPos, targetRot, dt, KinematicTeleportDistance);
    }

    private void WriteBack()
    {
        // Two passes: writing a parent moves its children, so the poses are read back only after every write.
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var rb = b.Owner;
            if (rb is null)
            {
                continue;
            }
            if (b.IsDynamic)
            {
                b.Transform.SetPositionAndRotation(b.Jitter.Position, b.Jitter.Orientation);
            }
            else if (rb.TryTakeMoveTarget(out var pos, out var rot, out var hasPos, out var hasRot))
            {
                if (hasPos)
                {
                    b.Transform.Position = pos;
                }
                if (hasRot)
                {
                    b.Transform.Rotation = rot;
                }
                rb.ClearMoveTarget();
            }
        }
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            // A pose still seen is the one a read would give; only the ones written (or moved with a parent) are read.
            if (b.Owner is not null && !b.PoseSeen)
            {
                var t = b.Transform;
                b.SeePose(t.Position, t.Rotation);
            }
        }
    }
}
