/*
 * Checks Transform against poses worked out by hand: how a parent's scale, rotation and position
 * combine, what re-parenting keeps, and that Euler angles survive the way through a quaternion.
 * Unlike a bitwise check, the comparisons allow for rounding.
 */
using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Mathematics;

namespace StickyBlob.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// The tolerance is on the distance between the points, not on each axis.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void World_pose_composes_parent_scale_rotation_and_position()
    {
        var world = new World();
        var parent = world.CreateGameObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = MathUtil.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = world.CreateGameObject("c", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);

        // +Z rotated 90° about Y is +X; scaled by 2.
        Near(new Vector3(12, 0, 0), child.Position);
        Near(Vector3.Zero, Vector3.Transform(Vector3.UnitZ, child.Rotation) - Vector3.UnitX);
        Near(child.LocalPosition, parent.InverseTransformPoint(child.Position));

        // The offset from the parent is (0, 4, 0); the turn about Y leaves it alone and the scale
        // of 2 halves it.
        child.Position = new Vector3(10, 4, 0);
        Near(new Vector3(0, 2, 0), child.LocalPosition);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_unless_told_otherwise()
    {
        var world = new World();
        var a = world.CreateGameObject("a").Transform;
        a.Position = new Vector3(1, 2, 3);
        a.Rotation = MathUtil.Euler(0, 45, 0);
        var b = world.CreateGameObject("b").Transform;
        b.Position = new Vector3(-5, 0, 0);
        b.Rotation = MathUtil.Euler(30, 0, 0);
        b.LocalScale = new Vector3(2, 2, 2);

        a.SetParent(b);
        Near(new Vector3(1, 2, 3), a.Position);
        Assert.True(Quaternion.Dot(MathUtil.Euler(0, 45, 0), a.Rotation) > 0.9999f);
        // The parent's scale is 2, so keeping a world scale of 1 means the local scale had to
        // change.
        Near(Vector3.One, a.LossyScale);

        var localBefore = a.LocalPosition;
        a.SetParent(null, worldPositionStays: false);
        // With the local pose kept and no parent left, the old local position becomes the world
        // position.
        Near(localBefore, a.Position);
        Assert.Contains(a.GameObject, world.Scenes.ActiveScene.RootObjects);
        Assert.Throws<InvalidOperationException>(() => b.SetParent(b));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(-20, 170, 5)]
    [InlineData(80, -90, 0)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        var back = MathUtil.Euler(MathUtil.ToEuler(q));
        // The sign is dropped because q and -q are the same rotation. Angles are not compared,
        // since different triples can describe one rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }
}
