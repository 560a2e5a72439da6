using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Mathematics;
using StickyBlob.Engine.Physics;

namespace StickyBlob.Engine.Tests.Physics;

/// <summary>
/// A kinematic body that rests where its transform is, is not driven again step after step, and a resting body keeps
/// its bounding box; yet each of them must answer the very next step to anything that moves it, its parent or its
/// colliders.
/// </summary>
public class RestingBodyTests
{
    /// <summary>A kinematic box at (0, 1, 0) under a carrier at the origin, left to rest for a while.</summary>
    private sealed class Fixture
    {
        public readonly PhysicsScene Scene = new();
        public readonly GameObject Carrier;
        public readonly Rigidbody Body;

        public Fixture()
        {
            Carrier = Scene.World.CreateGameObject("carrier");
            Body = Scene.Box(new Vector3(0, 1, 0), new Vector3(0.5f, 0.5f, 0.5f), kinematic: true, name: "body", parent: Carrier.Transform);
            Scene.Run(10);
        }
    }

    private static readonly float Turn = 10f * MathF.PI / 180f;

    private static readonly Dictionary<string, (Action<Fixture> Change, Vector3 Position, Vector3 Velocity, Vector3 Spin)> Changes = new()
    {
        ["its transform moved by game code"] = (f => f.Body.Transform.Position = new Vector3(0.5f, 1, 0),
            new Vector3(0.5f, 1, 0), new Vector3(30, 0, 0), Vector3.Zero),
        ["its transform turned by game code"] = (f => f.Body.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Turn),
            new Vector3(0, 1, 0), Vector3.Zero, new Vector3(0, Turn * 60, 0)),
        ["its parent moved"] = (f => f.Carrier.Transform.Position = new Vector3(0, 0, 0.25f),
            new Vector3(0, 1, 0.25f), new Vector3(0, 0, 15), Vector3.Zero),
        ["its parent turned"] = (f => f.Carrier.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Turn),
            new Vector3(-MathF.Sin(Turn), MathF.Cos(Turn), 0), new Vector3(-MathF.Sin(Turn), MathF.Cos(Turn) - 1, 0) * 60, new Vector3(0, 0, Turn * 60)),
        ["re-parented keeping its local pose"] = (f =>
            {
                var other = f.Scene.World.CreateGameObject("other");
                other.Transform.Position = new Vector3(1, 0, 0);
                f.Body.Transform.SetParent(other.Transform, worldPositionStays: false);
            },
            new Vector3(1, 1, 0), new Vector3(60, 0, 0), Vector3.Zero),
        ["given a velocity by game code"] = (f => f.Body.Velocity = new Vector3(5, 0, 0),
            new Vector3(0, 1, 0), Vector3.Zero, Vector3.Zero),
        ["given a spin by game code"] = (f => f.Body.AngularVelocity = new Vector3(0, 3, 0),
            new Vector3(0, 1, 0), Vector3.Zero, Vector3.Zero),
        ["teleported"] = (f => f.Body.Position = new Vector3(0, 3, 0),
            new Vector3(0, 3, 0), Vector3.Zero, Vector3.Zero),
        ["moved by MovePosition"] = (f => f.Body.MovePosition(new Vector3(0.2f, 1, 0)),
            new Vector3(0.2f, 1, 0), new Vector3(12, 0, 0), Vector3.Zero),
        ["let fall as a dynamic body, then held kinematic where it started"] = (f =>
            {
                f.Body.IsKinematic = false;
                f.Scene.Run(10);
                Assert.True(f.Body.Position.Y < 0.9f, $"it fell while dynamic, to {f.Body.Position}");
                f.Body.IsKinematic = true;
                f.Scene.Run();
                f.Body.Transform.Position = new Vector3(0, 1, 0);
                f.Body.Transform.Rotation = Quaternion.Identity;
            },
            new Vector3(0, 1, 0), new Vector3(float.NaN, float.NaN, float.NaN), Vector3.Zero),
    };

    public static TheoryData<string> ChangeNames() => new(Changes.Keys);

    [Theory]
    [MemberData(nameof(ChangeNames))]
    public void A_resting_kinematic_body_answers_the_next_step_to_what_moved_it(string change)
    {
        var f = new Fixture();
        Assert.Equal(new Vector3(0, 1, 0), f.Body.Position);
        Assert.Equal(Vector3.Zero, f.Body.Velocity);
        var (act, position, velocity, spin) = Changes[change];

        act(f);
        f.Scene.Run();

        AssertNear(position, f.Body.Position, 1e-4f, change + ": position");
        if (!float.IsNaN(velocity.X))
        {
            AssertNear(velocity, f.Body.Velocity, 0.05f, change + ": velocity");
        }
        AssertNear(spin, f.Body.AngularVelocity, 0.05f, change + ": spin");
        // Then it rests again, where its transform is.
        f.Scene.Run(2);
        AssertNear(Vector3.Zero, f.Body.Velocity, 1e-3f, change + ": velocity at rest again");
        AssertNear(f.Body.Transform.Position, f.Body.Position, 1e-4f, change + ": at rest where its transform is");
    }

    [Fact]
    public void A_resting_body_in_a_trigger_stays_in_it_when_the_resting_set_around_it_changes()
    {
        // Both spheres rest, so their boxes are kept; removing the first shifts the second into its place.
        var scene = new PhysicsScene();
        var zone = scene.StaticBox(Vector3.Zero, new Vector3(2, 2, 2), "zone");
        zone.IsTrigger = true;
        var zoneLog = zone.GameObject.AddComponent<ContactRecorder>();
        var far = scene.Sphere(new Vector3(-10, 0, 0), kinematic: true, name: "far");
        var inside = scene.Sphere(new Vector3(0, 0, 0), kinematic: true, name: "inside");
        scene.Run(5);

        far.GetComponent<SphereCollider>()!.Enabled = false;
        scene.Run(5);
        Assert.Equal(new[] { "trigger enter inside" }, zoneLog.Events);

        // And a resting body that is moved out is heard leaving.
        inside.Transform.Position = new Vector3(0, 1.8f, 0);
        scene.Run(2);
        Assert.Equal(new[] { "trigger enter inside", "trigger exit inside" }, zoneLog.Events);
        far.GetComponent<SphereCollider>()!.Enabled = true;
        far.Transform.Position = new Vector3(0.5f, 0, 0);
        scene.Run(2);
        Assert.Equal(new[] { "trigger enter inside", "trigger exit inside", "trigger enter far" }, zoneLog.Events);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance, string what) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{what}: expected {expected}, got {actual}");
}
