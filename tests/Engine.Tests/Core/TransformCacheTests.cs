/*
 * Compares each Transform's world values with reference values worked out recursively from local
 * values alone. The main test builds a new Tree for every writer in WriterTable, fills either all
 * caches or only what reading the leaves fills, runs the writer and checks every node. The
 * comparison is by float bits, so the Ref methods must do the same operations in the same order as
 * Transform; a change to the arithmetic on one side needs the same change on the other. Two more
 * tests cover writes that change nothing and a long chain of parents.
 */
using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Mathematics;

namespace StickyBlob.Engine.Tests.Core;

/// <summary>
/// World poses are kept between reads: after every kind of write, each node must read exactly (bit for bit) what
/// the pose composed afresh from the local values gives, whether its cache was warm or cold before the write.
/// </summary>
public class TransformCacheTests
{
    /// <summary>root a (turned, scaled unevenly) > b > c, a > d, and a second root e.</summary>
    private sealed class Tree
    {
        public readonly World World = new();
        public readonly Transform A, B, C, D, E;

        public Tree()
        {
            A = World.CreateGameObject("a").Transform;
            A.LocalPosition = new Vector3(1.5f, -2f, 3.25f);
            A.LocalRotation = MathUtil.Euler(10, 35, -20);
            A.LocalScale = new Vector3(2f, 0.5f, 1.25f);
            B = World.CreateGameObject("b", A).Transform;
            B.LocalPosition = new Vector3(0.3f, 1.7f, -0.9f);
            B.LocalRotation = MathUtil.Euler(-45, 12, 80);
            B.LocalScale = new Vector3(1.1f, 1.1f, 0.9f);
            C = World.CreateGameObject("c", B).Transform;
            C.LocalPosition = new Vector3(-1.1f, 0.2f, 0.7f);
            C.LocalRotation = MathUtil.Euler(5, -60, 33);
            D = World.CreateGameObject("d", A).Transform;
            D.LocalPosition = new Vector3(4f, 0f, -1f);
            E = World.CreateGameObject("e").Transform;
            E.LocalPosition = new Vector3(-7f, 3f, 2f);
            E.LocalRotation = MathUtil.Euler(0, -120, 15);
            E.LocalScale = new Vector3(0.75f, 3f, 1f);
        }

        /// <summary>
        /// Built again on each access, so nodes that a writer puts in Extra are checked after it
        /// has run.
        /// </summary>
        public IEnumerable<Transform> All => new[] { A, B, C, D, E }.Concat(Extra);

        public List<Transform> Extra { get; } = new();
    }

    /// <summary>
    /// Passes only names to the theory, each once warm and once cold; the test looks the delegate
    /// up again in WriterTable.
    /// </summary>
    public static TheoryData<string, bool> Writers()
    {
        var data = new TheoryData<string, bool>();
        foreach (var name in WriterTable.Keys)
        {
            data.Add(name, true);
            data.Add(name, false);
        }
        return data;
    }

    /// <summary>
    /// The keys name the test cases. The initializer assigns by index, so a repeated key would
    /// silently replace the earlier writer.
    /// </summary>
    private static readonly Dictionary<string, Action<Tree>> WriterTable = new()
    {
        ["leaf local position"] = t => t.C.LocalPosition = new Vector3(9f, 8f, 7f),
        ["middle local rotation"] = t => t.B.LocalRotation = MathUtil.Euler(1, 2, 3),
        ["root local scale"] = t => t.A.LocalScale = new Vector3(3f, 1f, 0.25f),
        ["grandparent moved"] = t => t.A.Position = new Vector3(-4f, 5f, 6f),
        ["grandparent turned"] = t => t.A.Rotation = MathUtil.Euler(70, -10, 5),
        ["middle world rotation"] = t => t.B.Rotation = MathUtil.Euler(-30, 60, 90),
        ["leaf world position"] = t => t.C.Position = new Vector3(0.5f, 0.25f, -3f),
        ["euler, translate, rotate, look"] = t =>
        {
            t.B.LocalEulerAngles = new Vector3(20, 30, 40);
            t.A.Translate(new Vector3(0.1f, 0.2f, 0.3f));
            t.D.Rotate(new Vector3(0, 45, 0));
            t.C.LookAt(new Vector3(3f, -2f, 1f));
        },
        ["set position and rotation"] = t => t.B.SetPositionAndRotation(new Vector3(2f, 2f, 2f), MathUtil.Euler(15, 25, 35)),
        ["re-parent keeping the world pose"] = t => t.B.SetParent(t.E),
        ["re-parent keeping the local pose"] = t => t.B.SetParent(t.E, worldPositionStays: false),
        ["re-parent then move the new parent"] = t =>
        {
            t.C.SetParent(t.D, worldPositionStays: false);
            // Fills C's cache under its new parent, so the next write must reach it through the
            // new link.
            _ = t.C.Position;
            t.D.LocalPosition = new Vector3(0f, -6f, 0f);
        },
        ["detach to the root"] = t => t.B.SetParent(null),
        ["child added under a moved parent"] = t =>
        {
            t.B.LocalPosition = new Vector3(-2f, 0f, 2f);
            var f = t.World.CreateGameObject("f", t.B).Transform;
            f.LocalPosition = new Vector3(1f, 1f, 1f);
            t.Extra.Add(f);
            // Warms the new node before A turns two levels above it, so a late-added child must
            // also be told of the change.
            _ = f.Position;
            t.A.LocalRotation = MathUtil.Euler(0, 0, 90);
        },
        ["a warm root put under a moved parent"] = t =>
        {
            // E is warm as a root even in the cold run. Its local values do not change below, so
            // the re-parenting itself must make the kept world pose stale.
            _ = t.E.Position;
            t.D.LocalScale = new Vector3(2f, 2f, 2f);
            t.E.SetParent(t.D, worldPositionStays: false);
        },
        ["middle destroyed"] = t =>
        {
            // This takes C with it, yet tree.All still holds B and C, so the poses of destroyed
            // nodes are checked as well.
            t.World.DestroyImmediate(t.B.GameObject);
            t.A.LocalPosition = new Vector3(0f, 10f, 0f);
        },
        ["leaf destroyed, parent moved"] = t =>
        {
            // B loses its only child and is then moved, so passing the change down must not trip
            // over the destroyed one.
            t.World.DestroyImmediate(t.C.GameObject);
            t.B.LocalPosition = new Vector3(0f, 0f, 10f);
        },
    };

    [Theory]
    [MemberData(nameof(Writers))]
    public void Every_write_is_seen_by_every_read(string writer, bool warmEverything)
    {
        var tree = new Tree();
        if (warmEverything)
        {
            foreach (var n in tree.All)
            {
                ReadAll(n);
            }
        }
        else
        {
            // Only the leaves' positions were read: their ancestors' caches are cold but must still pass changes down.
            _ = tree.C.Position;
            _ = tree.D.Position;
        }

        // The writer runs between the warming and the checks, so any value kept from before shows
        // up as a difference.
        WriterTable[writer](tree);

        foreach (var n in tree.All)
        {
            AssertFresh(n, writer);
            // A second read comes from the cache and must not drift either.
            AssertFresh(n, writer);
        }
        // And a write after the cache has been refilled is seen too.
        tree.A.LocalPosition += new Vector3(0.5f, 0f, 0f);
        foreach (var n in tree.All)
        {
            AssertFresh(n, writer + ", then the root nudged");
        }
    }

    [Fact]
    public void Writing_a_pose_back_unchanged_keeps_it_and_a_change_of_sign_or_payload_still_lands()
    {
        var tree = new Tree();
        foreach (var n in tree.All)
        {
            ReadAll(n);
        }
        // Sums the versions of the three nodes written below; a write of identical bits must not
        // raise them.
        var versions = tree.A.Version + tree.B.Version + tree.D.Version;

        // The very same values: nothing changes, the subtree stays warm and fresh.
        tree.B.LocalPosition = tree.B.LocalPosition;
        // The tree never sets D's rotation, so identity is the value it already has.
        tree.D.LocalRotation = Quaternion.Identity;
        // A is a root, so its world position is its local one and comes back bit for bit. For a
        // child, the way through the parent could round it.
        tree.A.Position = tree.A.Position;
        Assert.Equal(versions, tree.A.Version + tree.B.Version + tree.D.Version);
        foreach (var n in tree.All)
        {
            AssertFresh(n, "own values written back");
        }

        // Equal as numbers (or both not numbers), different as bits: each is a write, and the last one is kept.
        var cases = new (float First, float Second)[] { (0f, -0f), (float.NaN, BitConverter.Int32BitsToSingle(0x7FC00001)) };
        foreach (var (first, second) in cases)
        {
            var before = tree.C.Version;
            // The first value also differs from what C held before, so both writes count and
            // Version must rise by exactly 2. A test with == would miss the step from 0 to -0,
            // since they compare equal.
            tree.C.LocalPosition = new Vector3(first, 1f, 2f);
            tree.C.LocalPosition = new Vector3(second, 1f, 2f);
            Assert.Equal(before + 2, tree.C.Version);
            // Compared as bits because 0 and -0 are equal as floats and NaN is not equal even to
            // itself.
            Assert.Equal(Bits(second), Bits(tree.C.LocalPosition.X));
        }
        // Replaces the NaN left by the last case, so the poses compared next are made of ordinary
        // numbers.
        tree.C.LocalPosition = new Vector3(-0f, 1f, 2f);
        foreach (var n in tree.All)
        {
            AssertFresh(n, "sign of zero flipped");
        }
    }

    [Fact]
    public void Deep_chain_sees_a_root_write_after_only_the_tip_was_read()
    {
        var world = new World();
        var root = world.CreateGameObject("r").Transform;
        var tip = root;
        // Builds n0 to n19 below the root, each a child of the one before, so a root write has to
        // pass through 20 levels.
        for (var i = 0; i < 20; i++)
        {
            tip = world.CreateGameObject($"n{i}", tip).Transform;
            tip.LocalPosition = new Vector3(0.1f * i, 1f, 0f);
            tip.LocalRotation = MathUtil.Euler(i, 2 * i, 0);
        }
        for (var step = 1; step < 5; step++)
        {
            // Only the tip is read in each step; the nodes between are warmed just as far as that
            // read needs.
            _ = tip.Position;
            root.LocalRotation = MathUtil.Euler(0, 10 * step, 0);
            // This second write finds the chain already stale from the first, and both must show
            // in the one read that follows.
            root.LocalPosition = new Vector3(step, 0, 0);
            Same(RefPosition(tip), tip.Position, $"tip position at step {step}");
        }
        AssertFresh(tip, "the last step");
    }

    /// <summary>
    /// The results are thrown away; the reads are made for their side effect of filling the caches.
    /// </summary>
    private static void ReadAll(Transform t)
    {
        _ = t.Position;
        _ = t.Rotation;
        _ = t.LossyScale;
        _ = t.InverseTransformDirection(Vector3.UnitX);
        _ = t.InverseTransformPoint(Vector3.One);
    }

    private static void AssertFresh(Transform t, string writer)
    {
        var what = $"{t.GameObject.Name} after '{writer}'";
        Same(RefPosition(t), t.Position, what + ": position");
        Same(RefRotation(t), t.Rotation, what + ": rotation");
        Same(RefLossyScale(t), t.LossyScale, what + ": lossy scale");
        // The three components differ and none is zero, so swapped axes or a lost sign would show.
        var probe = new Vector3(0.3f, -1.2f, 2.5f);
        // A direction is turned back by the rotation alone; scale and position play no part.
        Same(Vector3.Transform(probe, Quaternion.Inverse(RefRotation(t))), t.InverseTransformDirection(probe), what + ": inverse direction");
        Same(RefInverseTransformPoint(t, probe), t.InverseTransformPoint(probe), what + ": inverse point");
        Same(Vector3.Transform(Vector3.UnitZ, RefRotation(t)), t.Forward, what + ": forward");
    }

    // The world pose composed afresh from local values, as the transform defines it.
    private static Vector3 RefPosition(Transform t) => t.Parent is null ? t.LocalPosition : RefTransformPoint(t.Parent, t.LocalPosition);

    /// <summary>
    /// Scales, turns and moves the point into the parent's space, then repeats this there until a
    /// root is reached.
    /// </summary>
    private static Vector3 RefTransformPoint(Transform t, Vector3 local)
    {
        var p = Vector3.Transform(local * t.LocalScale, t.LocalRotation) + t.LocalPosition;
        return t.Parent is null ? p : RefTransformPoint(t.Parent, p);
    }

    /// <summary>
    /// A root's rotation is returned as it is; below it the product is normalized at each level.
    /// Normalizing just once at the end could give other bits.
    /// </summary>
    private static Quaternion RefRotation(Transform t) =>
        t.Parent is null ? t.LocalRotation : Quaternion.Normalize(RefRotation(t.Parent) * t.LocalRotation);

    /// <summary>
    /// Multiplies axis by axis and ignores rotation: B gets (2, 0.5, 1.25) * (1.1, 1.1, 0.9), about
    /// (2.2, 0.55, 1.125).
    /// </summary>
    private static Vector3 RefLossyScale(Transform t) => t.Parent is null ? t.LocalScale : RefLossyScale(t.Parent) * t.LocalScale;

    /// <summary>
    /// Goes up first, so the point is brought into the parent's space before this node's move, turn
    /// and scale are undone, in that order.
    /// </summary>
    private static Vector3 RefInverseTransformPoint(Transform t, Vector3 world)
    {
        var p = t.Parent is null ? world : RefInverseTransformPoint(t.Parent, world);
        p = Vector3.Transform(p - t.LocalPosition, Quaternion.Inverse(t.LocalRotation));
        var s = t.LocalScale;
        // An axis with zero scale cannot be undone and gives 0 instead of infinity or NaN.
        return new Vector3(s.X == 0 ? 0 : p.X / s.X, s.Y == 0 ? 0 : p.Y / s.Y, s.Z == 0 ? 0 : p.Z / s.Z);
    }

    private static void Same(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Bits(expected.X) == Bits(actual.X) && Bits(expected.Y) == Bits(actual.Y) && Bits(expected.Z) == Bits(actual.Z),
            $"{what}: expected {expected}, got {actual}");

    /// <summary>
    /// Stricter than comparing rotations: q and -q turn things the same way but fail here.
    /// </summary>
    private static void Same(Quaternion expected, Quaternion actual, string what) =>
        Assert.True(Bits(expected.X) == Bits(actual.X) && Bits(expected.Y) == Bits(actual.Y) && Bits(expected.Z) == Bits(actual.Z)
            && Bits(expected.W) == Bits(actual.W), $"{what}: expected {expected}, got {actual}");

    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);
}
