using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using StickyBlob.Engine.Logging;

namespace StickyBlob.Engine.Physics;

/// <summary>Ray casts, and the contacts of a step: Jitter's own, plus the non-dynamic pairs it never tests.</summary>
public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly List<Collider> _staticColliders = new();
    private readonly List<Collider> _kinematicColliders = new();
    private OverlapEntry[] _staticEntries = new OverlapEntry[64];
    private OverlapEntry[] _kinematicEntries = new OverlapEntry[16];
    private int _rayMask;
    private bool _rayHitsTriggers;
    /// <summary>A body's motion type or colliders changed: the static and kinematic sets are gathered again.</summary>
    private bool _overlapSetDirty = true;
    private readonly Dictionary<long, OverlapMemo> _overlapMemos = new(32);
    private int _overlapStep;
    private int _overlapMemosUsed;
    private long _overlapLayersSeen = -1;

    /// <summary>
    /// Casts a ray and reports the nearest collider it hits within <paramref name="maxDistance"/> on a layer in
    /// <paramref name="layerMask"/>. Colliders that contain the origin are not hit; triggers only when asked for.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, bool hitTriggers = false)
    {
        hit = default;
        var length = direction.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length) || !IsFinite(origin) || float.IsNaN(maxDistance))
        {
            Log.Warning($"PhysicsWorld.Raycast: bad ray (origin {origin}, direction {direction}, max {maxDistance})");
            return false;
        }
        if (maxDistance <= 0f)
        {
            return false;
        }
        if (IsDelivering is false && _shapeDirty.Count > 0)
        {
            // Shapes changed since the last step: the ray should see them as they are now.
            foreach (var c in _shapeDirty)
            {
                if (c.Body is not null)
                {
                    RebuildShape(c);
                }
            }
            _shapeDirty.Clear();
        }
        var dir = direction / length;
        _rayMask = layerMask;
        _rayHitsTriggers = hitTriggers;
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        if (float.IsPositiveInfinity(maxDistance))
        {
            found = _jitter.DynamicTree.RayCast(origin, dir, _rayPre, _rayPost, out proxy, out normal, out lambda);
        }
        else
        {
            found = _jitter.DynamicTree.RayCast(origin, dir, maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
        }
        if (!found || proxy is not IColliderShape shape)
        {
            return false;
        }
        hit = new RaycastHit(origin + dir * lambda, normal, lambda, shape.Collider);
        return true;
    }

    private bool RayPreFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape shape)
        {
            return false;
        }
        var c = shape.Collider;
        return (_rayHitsTriggers || !c.IsTrigger) && LayerMask.Contains(_rayMask, c.GameObject.Layer);
    }

    // A ray that starts inside a shape reports it at distance zero; like other engines, it passes through instead.
    private static bool RayPostFilter(DynamicTree.RayCastResult result) => result.Lambda > 0f;

    private void GatherContacts()
    {
        var data = _jitter.RawData;
        foreach (ref var cd in data.Contacts)
        {
            var mask = cd.UsageMask & ContactData.MaskContactAll;
            if (mask == 0)
            {
                continue;
            }
            if (!_byShapeId.TryGetValue(cd.Key.Key1, out var c1) || !_byShapeId.TryGetValue(cd.Key.Key2, out var c2))
            {
                continue;
            }
            ref var pair = ref _contacts.Touch(c1, c2, trigger: false, out var flipped);
            Vector3 p1 = cd.Body1.Data.Position;
            Vector3 p2 = cd.Body2.Data.Position;
            for (var i = 0; i < 4; i++)
            {
                if ((mask & (1u << i)) == 0)
                {
                    continue;
                }
                ref var contact = ref ContactAt(ref cd, i);
                var a = p1 + (Vector3)contact.RelativePosition1;
                var b = p2 + (Vector3)contact.RelativePosition2;
                Vector3 n = contact.Normal;
                pair.AddContact((a + b) * 0.5f, n, Vector3.Dot(b - a, n), flipped);
            }
        }
        OverlapNonDynamic();
    }

    private static ref ContactData.Contact ContactAt(ref ContactData cd, int index)
    {
        switch (index)
        {
            case 0:
                return ref cd.Contact0;
            case 1:
                return ref cd.Contact1;
            case 2:
                return ref cd.Contact2;
            default:
                return ref cd.Contact3;
        }
    }

    /// <summary>
    /// Jitter never tests two non-dynamic bodies against each other, yet a blade meeting a stuck (kinematic) sphere,
    /// or a kinematic body inside a static trigger, must be heard. Every kinematic collider is tested against every
    /// static and kinematic one: bounding boxes first, then the exact shapes.
    /// </summary>
    private void OverlapNonDynamic()
    {
        if (_overlapSetDirty)
        {
            // Which bodies are static or kinematic, and their colliders, change only with the flag; static boxes too,
            // as a static body never moves (one that does turns kinematic).
            _overlapSetDirty = false;
            _kinematicColliders.Clear();
            _staticColliders.Clear();
            for (var i = 0; i < _bodies.Count; i++)
            {
                var b = _bodies[i];
                var motion = b.Jitter.MotionType;
                if (motion == MotionType.Kinematic)
                {
                    _kinematicColliders.AddRange(b.Colliders);
                }
                else if (motion == MotionType.Static)
                {
                    _staticColliders.AddRange(b.Colliders);
                }
            }
            FillEntries(_staticColliders, ref _staticEntries, withBoxes: true, layersChanged: true);
            _overlapLayersSeen = _world.LayerChanges;
        }
        // A trigger flag changes with the shape (so with the sets); a layer only with the world's count of layer changes.
        var layersChanged = _world.LayerChanges != _overlapLayersSeen;
        _overlapLayersSeen = _world.LayerChanges;
        _overlapStep++;
        _overlapMemosUsed = 0;
        if (_kinematicColliders.Count == 0)
        {
            ForgetStaleOverlaps();
            return;
        }
        FillEntries(_kinematicColliders, ref _kinematicEntries, withBoxes: true, layersChanged);
        if (layersChanged)
        {
            FillEntries(_staticColliders, ref _staticEntries, withBoxes: false, layersChanged: true);
        }
        var kinematics = _kinematicEntries.AsSpan(0, _kinematicColliders.Count);
        var statics = _staticEntries.AsSpan(0, _staticColliders.Count);
        for (var i = 0; i < kinematics.Length; i++)
        {
            ref var k = ref kinematics[i];
            for (var j = i + 1; j < kinematics.Length; j++)
            {
                ref var other = ref kinematics[j];
                if (MayTouch(ref k, ref other))
                {
                    TestPair(k.Collider, other.Collider);
                }
            }
            for (var j = 0; j < statics.Length; j++)
            {
                ref var other = ref statics[j];
                if (MayTouch(ref k, ref other))
                {
                    TestPair(k.Collider, other.Collider);
                }
            }
        }
        ForgetStaleOverlaps();
    }

    /// <summary>Drops what is remembered of pairs whose boxes no longer meet, so the memo holds only current ones.</summary>
    private void ForgetStaleOverlaps()
    {
        if (_overlapMemos.Count == _overlapMemosUsed)
        {
            return;
        }
        foreach (var (key, memo) in _overlapMemos)
        {
            if (memo.Step != _overlapStep)
            {
                _overlapMemos.Remove(key);
            }
        }
    }

    private static void FillEntries(List<Collider> colliders, ref OverlapEntry[] entries, bool withBoxes, bool layersChanged)
    {
        if (entries.Length < colliders.Count)
        {
            Array.Resize(ref entries, Math.Max(colliders.Count, entries.Length * 2));
        }
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            ref var e = ref entries[i];
            var same = ReferenceEquals(e.Collider, c);
            e.Collider = c;
            e.Body = c.Body!;
            if (layersChanged || !same)
            {
                e.Layer = c.GameObject.Layer;
            }
            e.IsTrigger = c.IsTrigger;
            if (withBoxes)
            {
                var body = e.Body.Jitter;
                var shape = c.Shape!;
                ref var data = ref body.Data;
                // A body at rest keeps its box: the same shape at the same pose, bit for bit, gives the same one.
                if (same && ReferenceEquals(e.BoxShape, shape) && OverlapMemo.Same(e.BoxPosition, data.Position)
                    && OverlapMemo.Same(e.BoxOrientation, data.Orientation))
                {
                    continue;
                }
                var orientation = body.Orientation;
                var position = body.Position;
                shape.CalculateBoundingBox(orientation, position, out var box);
                e.Min = Vector128.Create(box.Min.X, box.Min.Y, box.Min.Z, 0f);
                e.Max = Vector128.Create(box.Max.X, box.Max.Y, box.Max.Z, 0f);
                e.BoxShape = shape;
                e.BoxPosition = position;
                e.BoxOrientation = orientation;
            }
        }
        if (withBoxes)
        {
            // Colliders that left the set are not kept alive by the entries they had.
            Array.Clear(entries, colliders.Count, entries.Length - colliders.Count);
        }
    }

    /// <summary>Boxes that meet, on different bodies, not both triggers, on layers that collide.</summary>
    private bool MayTouch(ref OverlapEntry a, ref OverlapEntry b)
    {
        // Apart when, on some axis, one box ends before the other begins (a NaN bound keeps them together).
        var apart = Vector128.LessThan(a.Max, b.Min) | Vector128.LessThan(b.Max, a.Min);
        if (apart != Vector128<float>.Zero)
        {
            return false;
        }
        return !ReferenceEquals(a.Body, b.Body) && !(a.IsTrigger && b.IsTrigger) && LayersCollide(a.Layer, b.Layer);
    }

    /// <summary>The exact test of a pair whose boxes meet.</summary>
    private void TestPair(Collider a, Collider b)
    {
        var bodyA = a.Body!.Jitter;
        var bodyB = b.Body!.Jitter;
        var oa = bodyA.Orientation;
        var ob = bodyB.Orientation;
        var pa = bodyA.Position;
        var pb = bodyB.Position;
        var shapeA = a.Shape!;
        var shapeB = b.Shape!;
        // A stuck sphere on a wall, or resting in a trigger, is the same question every step: the answer is kept
        // while neither pose nor shape changes (compared exactly, so the result is the one a new test would give).
        var key = ((long)a.Id << 32) | (uint)b.Id;
        ref var memo = ref CollectionsMarshal.GetValueRefOrAddDefault(_overlapMemos, key, out _);
        _overlapMemosUsed++;
        memo.Step = _overlapStep;
        if (!memo.Holds(shapeA, shapeB, pa, pb, oa, ob))
        {
            memo.Hit = NarrowPhase.MprEpa(shapeA, shapeB, oa, ob, pa, pb,
                out memo.PointA, out memo.PointB, out memo.Normal, out memo.Penetration);
            memo.Remember(shapeA, shapeB, pa, pb, oa, ob);
        }
        if (!memo.Hit)
        {
            return;
        }
        var pointA = memo.PointA;
        var pointB = memo.PointB;
        var normal = memo.Normal;
        var penetration = memo.Penetration;
        var trigger = a.IsTrigger || b.IsTrigger;
        ref var pair = ref _contacts.Touch(a, b, trigger, out var flipped);
        if (!trigger)
        {
            pair.AddContact(((Vector3)pointA + (Vector3)pointB) * 0.5f, normal, -penetration, flipped);
        }
    }

    /// <summary>What the pair test needs of one collider, laid out together and read once a step.</summary>
    private struct OverlapEntry
    {
        /// <summary>The bounding box's corners (x, y, z, 0), for a comparison of all axes at once.</summary>
        public Vector128<float> Min;
        public Vector128<float> Max;
        public Collider Collider;
        public PhysicsBody Body;
        public int Layer;
        public bool IsTrigger;
        /// <summary>The shape and the body's pose the box was worked out for.</summary>
        public RigidBodyShape? BoxShape;
        public JVector BoxPosition;
        public JQuaternion BoxOrientation;
    }

    /// <summary>The last exact test of a collider pair, with the poses and shapes it was made for.</summary>
    private struct OverlapMemo
    {
        public int Step;
        public bool Hit;
        public JVector PointA;
        public JVector PointB;
        public JVector Normal;
        public float Penetration;
        private RigidBodyShape? _shapeA;
        private RigidBodyShape? _shapeB;
        private JVector _positionA;
        private JVector _positionB;
        private JQuaternion _orientationA;
        private JQuaternion _orientationB;

        public readonly bool Holds(RigidBodyShape a, RigidBodyShape b, in JVector pa, in JVector pb, in JQuaternion oa, in JQuaternion ob) =>
            ReferenceEquals(_shapeA, a) && ReferenceEquals(_shapeB, b)
            && Same(_positionA, pa) && Same(_positionB, pb) && Same(_orientationA, oa) && Same(_orientationB, ob);

        public void Remember(RigidBodyShape a, RigidBodyShape b, in JVector pa, in JVector pb, in JQuaternion oa, in JQuaternion ob)
        {
            _shapeA = a;
            _shapeB = b;
            _positionA = pa;
            _positionB = pb;
            _orientationA = oa;
            _orientationB = ob;
        }

        // Bit for bit: -0 and 0 are told apart, and NaN never matches.
        public static bool Same(in JVector x, in JVector y) =>
            BitConverter.SingleToInt32Bits(x.X) == BitConverter.SingleToInt32Bits(y.X)
            && BitConverter.SingleToInt32Bits(x.Y) == BitConverter.SingleToInt32Bits(y.Y)
            && BitConverter.SingleToInt32Bits(x.Z) == BitConverter.SingleToInt32Bits(y.Z)
            && float.IsFinite(x.X + x.Y + x.Z);

        public static bool Same(in JQuaternion x, in JQuaternion y) =>
            BitConverter.SingleToInt32Bits(x.X) == BitConverter.SingleToInt32Bits(y.X)
            && BitConverter.SingleToInt32Bits(x.Y) == BitConverter.SingleToInt32Bits(y.Y)
            && BitConverter.SingleToInt32Bits(x.Z) == BitConverter.SingleToInt32Bits(y.Z)
            && BitConverter.SingleToInt32Bits(x.W) == BitConverter.SingleToInt32Bits(y.W)
            && float.IsFinite(x.X + x.Y + x.Z + x.W);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
