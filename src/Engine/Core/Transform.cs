using System.Numerics;

namespace StickyBlob.Engine.Core;

/// <summary>
/// Position, rotation and scale of a <see cref="GameObject"/> in a parent-child tree. The world pose is kept once
/// computed, until this transform's own pose or an ancestor's changes or it moves to another parent: a node that
/// is not <c>_dirty</c> has a parent that is not dirty either, so marking a node dirty marks its subtree and stops
/// at nodes that already are.
/// </summary>
public sealed class Transform
{
    private const byte PositionKnown = 1;
    private const byte RotationKnown = 2;
    private const byte ScaleKnown = 4;
    private const byte InverseRotationKnown = 8;

    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Vector3 _position;
    private Quaternion _rotation;
    private Vector3 _lossyScale;
    private Quaternion _inverseRotation;
    private Quaternion _inverseLocalRotation;
    private bool _inverseLocalKnown;
    private byte _known;
    private bool _dirty = true;
    private List<ITransformWatcher>? _watchers;

    internal Transform(GameObject gameObject) => GameObject = gameObject;

    public GameObject GameObject { get; }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => _children;

    public int ChildCount => _children.Count;

    /// <summary>Raised after the pose of this transform (not of its parent) is changed.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            // Writing the very same value (bit for bit) changes no world pose: the subtree keeps what it knows.
            if (HierarchyVersion.SameBits(value, _localPosition))
            {
                return;
            }
            _localPosition = value;
            Version++;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            var rotation = Quaternion.Normalize(value);
            if (HierarchyVersion.SameBits(rotation, _localRotation))
            {
                return;
            }
            _localRotation = rotation;
            _inverseLocalKnown = false;
            Version++;
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Version++; MarkDirty(); HierarchyVersion.Changed(GameObject); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Mathematics.MathUtil.ToEuler(_localRotation);
        set => LocalRotation = Mathematics.MathUtil.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            if ((_known & PositionKnown) == 0)
            {
                _position = Parent is null ? _localPosition : Parent.TransformPoint(_localPosition);
                Know(PositionKnown);
            }
            return _position;
        }
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            if ((_known & RotationKnown) == 0)
            {
                _rotation = Parent is null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
                Know(RotationKnown);
            }
            return _rotation;
        }
        set => LocalRotation = Parent is null ? value : Parent.InverseRotation * value;
    }

    /// <summary><c>Quaternion.Inverse(Rotation)</c>, kept with the world pose.</summary>
    private Quaternion InverseRotation
    {
        get
        {
            if ((_known & InverseRotationKnown) == 0)
            {
                _inverseRotation = Quaternion.Inverse(Rotation);
                Know(InverseRotationKnown);
            }
            return _inverseRotation;
        }
    }

    private Quaternion InverseLocalRotation
    {
        get
        {
            if (!_inverseLocalKnown)
            {
                _inverseLocalRotation = Quaternion.Inverse(_localRotation);
                _inverseLocalKnown = true;
            }
            return _inverseLocalRotation;
        }
    }

    public Vector3 EulerAngles
    {
        get => Mathematics.MathUtil.ToEuler(Rotation);
        set => Rotation = Mathematics.MathUtil.Euler(value);
    }

    /// <summary>The product of the scales up the tree (exact only without rotated non-uniform parents).</summary>
    public Vector3 LossyScale
    {
        get
        {
            if ((_known & ScaleKnown) == 0)
            {
                _lossyScale = Parent is null ? _localScale : Parent.LossyScale * _localScale;
                Know(ScaleKnown);
            }
            return _lossyScale;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 LocalToWorldMatrix => Parent is null ? LocalMatrix : LocalMatrix * Parent.LocalToWorldMatrix;

    public Transform Root => Parent is null ? this : Parent.Root;

    public Vector3 TransformPoint(Vector3 local)
    {
        // Up the tree one node at a time: the same operations in the same order as asking each parent in turn.
        var p = local;
        for (var t = this; t is not null; t = t.Parent)
        {
            p = Vector3.Transform(p * t._localScale, t._localRotation) + t._localPosition;
        }
        return p;
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = Parent is null ? world : Parent.InverseTransformPoint(world);
        p = Vector3.Transform(p - _localPosition, InverseLocalRotation);
        // Dividing by one gives the number itself, so the common unscaled node skips the three divisions.
        if (_localScale == Vector3.One)
        {
            return p;
        }
        return new Vector3(SafeDiv(p.X, _localScale.X), SafeDiv(p.Y, _localScale.Y), SafeDiv(p.Z, _localScale.Z));
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, InverseRotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 worldOffset) => Position += worldOffset;

    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * Mathematics.MathUtil.Euler(eulerDegrees);

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var forward = target - Position;
        if (forward.LengthSquared() < 1e-12f)
        {
            return;
        }
        Rotation = LookRotation(forward, up);
    }

    /// <summary>A rotation whose forward (+Z) points along <paramref name="forward"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, forward);
        if (right.LengthSquared() < 1e-12f)
        {
            right = Vector3.Cross(Vector3.UnitX, forward);
            if (right.LengthSquared() < 1e-12f)
            {
                right = Vector3.Cross(Vector3.UnitZ, forward);
            }
        }
        right = Vector3.Normalize(right);
        var newUp = Vector3.Cross(forward, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            newUp.X, newUp.Y, newUp.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Moves this transform under <paramref name="parent"/>; by default the world pose is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, Parent))
        {
            return;
        }
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, this))
            {
                throw new InvalidOperationException($"Cannot parent '{GameObject.Name}' under its own descendant");
            }
        }
        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        MarkDirty();
        if (worldPositionStays)
        {
            Position = position;
            Rotation = rotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(SafeDiv(scale.X, parentScale.X), SafeDiv(scale.Y, parentScale.Y), SafeDiv(scale.Z, parentScale.Z));
        }
        GameObject.OnParentChanged();
        Version++;
    }

    public Transform GetChild(int index) => _children[index];

    public Transform? Find(string name)
    {
        foreach (var child in _children)
        {
            if (child.GameObject.Name == name)
            {
                return child;
            }
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, other))
            {
                return true;
            }
        }
        return false;
    }

    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? 0;

    internal void DetachFromParentForDestroy()
    {
        Parent?._children.Remove(this);
        Parent = null;
        MarkDirty();
    }

    /// <summary>
    /// From now on <paramref name="watcher"/> hears when this transform's world pose is forgotten. It is told only once
    /// per change after a read of the pose (a pose not read since the last change is not forgotten again), so a watcher
    /// reads the pose before it relies on hearing of the next change.
    /// </summary>
    internal void AddWatcher(ITransformWatcher watcher) => (_watchers ??= new List<ITransformWatcher>(1)).Add(watcher);

    internal void RemoveWatcher(ITransformWatcher watcher) => _watchers?.Remove(watcher);

    /// <summary>Keeps a computed world value; this node and every ancestor will hear of a change from now on.</summary>
    private void Know(byte value)
    {
        _known |= value;
        for (var t = this; t is not null && t._dirty; t = t.Parent)
        {
            t._dirty = false;
        }
    }

    /// <summary>Forgets the world values of this node and of its subtree (stopping where they are already forgotten).</summary>
    private void MarkDirty()
    {
        if (_dirty)
        {
            return;
        }
        _dirty = true;
        _known = 0;
        if (_watchers is not null)
        {
            for (var i = 0; i < _watchers.Count; i++)
            {
                _watchers[i].PoseForgotten();
            }
        }
        var children = _children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].MarkDirty();
        }
    }

    private static float SafeDiv(float a, float b) => b == 0 ? 0 : a / b;
}
