using System.Numerics;
using Jitter2.Dynamics;
using StickyBlob.Engine.Core;

namespace StickyBlob.Engine.Physics;

/// <summary>One Jitter body and what it stands for: a <see cref="Rigidbody"/> with its colliders, or one static collider.</summary>
internal sealed class PhysicsBody : ITransformWatcher
{
    public PhysicsBody(PhysicsWorld physics, RigidBody jitter, Rigidbody? owner, Transform transform)
    {
        Physics = physics;
        Jitter = jitter;
        Owner = owner;
        Transform = transform;
        _isDynamic = jitter.MotionType == MotionType.Dynamic;
        transform.AddWatcher(this);
    }

    private bool _isDynamic;

    private Vector3 _cachedPosition;
    private Quaternion _cachedRotation = Quaternion.Identity;

    public PhysicsWorld Physics { get; }

    public RigidBody Jitter { get; }

    /// <summary>The rigidbody component, or none for a static collider's body.</summary>
    public Rigidbody? Owner { get; }

    /// <summary>Where the body's pose comes from (kinematic, static) or goes to (dynamic).</summary>
    public Transform Transform { get; }

    public List<Collider> Colliders { get; } = new();

    /// <summary>The transform's world pose as last seen, to tell when something else moved it.</summary>
    public Vector3 CachedPosition
    {
        get => _cachedPosition;
        set { _cachedPosition = value; PoseSeen = false; }
    }

    public Quaternion CachedRotation
    {
        get => _cachedRotation;
        set { _cachedRotation = value; PoseSeen = false; }
    }

    /// <summary>
    /// The cached pose is, bit for bit, the transform's pose now: it was read from the transform and the transform has
    /// not forgotten its pose since. Only then may a step use the cached pose without reading the transform.
    /// </summary>
    public bool PoseSeen { get; private set; }

    /// <summary>Keeps the transform's pose just read, and whether it may stand in for the transform until it changes.</summary>
    public void SeePose(Vector3 position, Quaternion rotation)
    {
        _cachedPosition = position;
        _cachedRotation = rotation;
        PoseSeen = IsFinite(position) && float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W);
    }

    /// <summary>The transform's pose was just read and compared equal to the cached one: the cache stands only if bit for bit.</summary>
    public void ConfirmPose(Vector3 position, Quaternion rotation) =>
        PoseSeen = HierarchyVersion.SameBits(position, CachedPosition) && HierarchyVersion.SameBits(rotation, CachedRotation)
            && IsFinite(position) && float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W);

    public void PoseForgotten() => PoseSeen = false;

    /// <summary>The body leaves the world: its transform stops telling it of changes.</summary>
    public void Detach()
    {
        Transform.RemoveWatcher(this);
        PoseSeen = false;
    }

    /// <summary>A static collider whose transform moved: from then on it is driven like a kinematic body.</summary>
    public bool MovedStatic { get; set; }

    /// <summary>Mass and inertia are recomputed before the next step (shapes or mass changed).</summary>
    public bool MassDirty { get; set; }

    /// <summary>What the last drive towards a target was given and set (see <see cref="DriveMemo"/>).</summary>
    public DriveMemo Drive;

    /// <summary>
    /// How the Jitter body moves; set it here (not on the Jitter body), so <see cref="IsDynamic"/> is known without
    /// reaching into the body on every step.
    /// </summary>
    public MotionType MotionType
    {
        get => Jitter.MotionType;
        set
        {
            Jitter.MotionType = value;
            _isDynamic = Jitter.MotionType == MotionType.Dynamic;
        }
    }

    public bool IsDynamic => _isDynamic;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X + v.Y + v.Z);
}
