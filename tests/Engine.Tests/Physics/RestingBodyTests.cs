/*
 * Checks that bodies at rest, for which the engine may skip work, still react in the very next
 * step when something changes. Two tables, Changes and StillChanges, pair a name with an action
 * and the state expected afterwards; a theory receives only the name, looks up the row, builds a
 * rested scene, applies the action and runs one step. Two further tests watch a trigger zone
 * through the events that a ContactRecorder collects. Fixture and StillScene run their scenes
 * until the bodies rest, so an action meets a body that has been left alone.
 */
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
            // These steps matter: without them the body would still be new, and a change would be
            // picked up even if resting bodies were ignored.
            Scene.Run(10);
        }
    }

    /// <summary>
    /// Ten degrees in radians, about 0.1745. Turned within one step, it gives a spin of about
    /// 0.1745 × 60 = 10.47 radians per second.
    /// </summary>
    private static readonly float Turn = 10f * MathF.PI / 180f;

    /// <summary>
    /// Position, velocity and spin are those of the body after one step. A moved transform gives
    /// the distance times 60, so 0.25 gives 15. Setting Body.Position is a teleport and gives no
    /// velocity, and a velocity set by hand on a kinematic body is replaced by zero because its
    /// transform did not move. NaN in the velocity means that it is not checked.
    /// </summary>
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
                // The body keeps its local (0, 1, 0), so under a parent at (1, 0, 0) it lands at
                // (1, 1, 0). That jump of 1 in one step gives the velocity of 60.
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
                // This is the very pose the body rested in before it fell. A resting pose
                // remembered from that time must not make the step believe that the body is
                // already there. The way back depends on how far it fell, so the velocity is not
                // checked.
                f.Body.Transform.Position = new Vector3(0, 1, 0);
                f.Body.Transform.Rotation = Quaternion.Identity;
            },
            new Vector3(0, 1, 0), new Vector3(float.NaN, float.NaN, float.NaN), Vector3.Zero),
    };

    /// <summary>
    /// Adding a row to Changes is enough to get another test case, since the names come from its
    /// keys.
    /// </summary>
    public static TheoryData<string> ChangeNames() => new(Changes.Keys);

    [Theory]
    [MemberData(nameof(ChangeNames))]
    public void A_resting_kinematic_body_answers_the_next_step_to_what_moved_it(string change)
    {
        var f = new Fixture();
        // Confirms the starting point: the body is in place and not moving before the change is
        // applied.
        Assert.Equal(new Vector3(0, 1, 0), f.Body.Position);
        Assert.Equal(Vector3.Zero, f.Body.Velocity);
        var (act, position, velocity, spin) = Changes[change];

        act(f);
        f.Scene.Run();

        AssertNear(position, f.Body.Position, 1e-4f, change + ": position");
        // A comparison with NaN would fail for any velocity, so the row that leaves it open has to
        // be recognised first.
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
        // Created before "inside" and well outside the zone, so that it takes the earlier place
        // among the resting bodies.
        var far = scene.Sphere(new Vector3(-10, 0, 0), kinematic: true, name: "far");
        var inside = scene.Sphere(new Vector3(0, 0, 0), kinematic: true, name: "inside");
        scene.Run(5);

        // Takes "far" out of the simulation. If "inside" were then matched with the box kept for
        // "far", the zone would report an exit; the single enter below rules that out, and a
        // second enter as well.
        far.GetComponent<SphereCollider>()!.Enabled = false;
        scene.Run(5);
        Assert.Equal(new[] { "trigger enter inside" }, zoneLog.Events);

        // And a resting body that is moved out is heard leaving.
        inside.Transform.Position = new Vector3(0, 1.8f, 0);
        scene.Run(2);
        Assert.Equal(new[] { "trigger enter inside", "trigger exit inside" }, zoneLog.Events);
        far.GetComponent<SphereCollider>()!.Enabled = true;
        // Enabled again and moved to 0.5 from the zone's centre, the body must be found by its new
        // place, not by the box it had at x = -10.
        far.Transform.Position = new Vector3(0.5f, 0, 0);
        scene.Run(2);
        Assert.Equal(new[] { "trigger enter inside", "trigger exit inside", "trigger enter far" }, zoneLog.Events);
    }

    [Theory]
    [InlineData("the resting body's layer")]
    [InlineData("the zone's layer")]
    public void A_resting_pair_hears_a_change_of_layer_while_nothing_moves(string what)
    {
        var scene = new PhysicsScene();
        var zone = scene.StaticBox(Vector3.Zero, new Vector3(2, 2, 2), "zone");
        zone.IsTrigger = true;
        var log = zone.GameObject.AddComponent<ContactRecorder>();
        var resting = scene.Sphere(Vector3.Zero, kinematic: true, name: "resting");
        // Contacts between layers 0 and 12 are switched off, so moving either partner to layer 12
        // separates the pair without any motion.
        scene.Physics.IgnoreLayerCollision(0, 12);
        scene.Run(5);

        var moved = what == "the zone's layer" ? zone.GameObject : resting.GameObject;
        moved.Layer = 12;
        // Both bodies stay where they are, so the exit can come only from the new layer being
        // noticed. Going back to layer 0 must bring a second enter in the same way.
        scene.Run(3);
        moved.Layer = 0;
        scene.Run(3);

        Assert.Equal(new[] { "trigger enter resting", "trigger exit resting", "trigger enter resting" }, log.Events);
    }

    /// <summary>Two static boxes on one object under a holder, and a dynamic sphere resting on the ground under a carrier.</summary>
    private sealed class StillScene
    {
        public readonly PhysicsScene Scene = new();
        public readonly GameObject Holder;
        public readonly GameObject Walls;
        public readonly GameObject Carrier;
        public readonly Rigidbody Ball;

        public StillScene()
        {
            Scene.Ground();
            Holder = Scene.World.CreateGameObject("holder");
            Walls = Scene.World.CreateGameObject("walls", Holder.Transform);
            // The boxes are 2 high around y = 1, so their tops are at 2. The second box belongs to
            // the same object but sits 3 further along z.
            Walls.Transform.LocalPosition = new Vector3(5, 1, 0);
            Walls.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 1);
            var second = Walls.AddComponent<BoxCollider>();
            second.Size = new Vector3(1, 2, 1);
            second.Center = new Vector3(0, 0, 3);
            Carrier = Scene.World.CreateGameObject("carrier");
            Ball = Scene.Sphere(new Vector3(-5, 0.5f, 0), name: "ball", parent: Carrier.Transform);
            // A second and a half in which nothing is touched, so that the ball settles and the
            // walls have long been unchanged.
            Scene.Run(90);
        }

        /// <summary>Where a ray straight down at (x, z) first hits a wall's top, or none.</summary>
        public float? WallTopAt(float x, float z) =>
            Scene.Physics.Raycast(new Vector3(x, 10, z), -Vector3.UnitY, out var hit) && hit.Collider.GameObject == Walls ? hit.Point.Y : null;
    }

    /// <summary>
    /// The two vectors are where the walls' object and the ball should be after one step. Most rows
    /// change one of them and repeat the starting place of the other, which must not be disturbed.
    /// </summary>
    private static readonly Dictionary<string, (Action<StillScene> Change, Vector3 Walls, Vector3 Ball)> StillChanges = new()
    {
        ["nothing"] = (_ => { }, new Vector3(5, 1, 0), new Vector3(-5, 0.5f, 0)),
        ["the walls' object moved"] = (s => s.Walls.Transform.Position = new Vector3(6.5f, 1, 0), new Vector3(6.5f, 1, 0), new Vector3(-5, 0.5f, 0)),
        ["the walls' parent moved"] = (s => s.Holder.Transform.Position = new Vector3(0, 0.5f, 0), new Vector3(5, 1.5f, 0), new Vector3(-5, 0.5f, 0)),
        ["the walls re-parented"] = (s =>
            {
                // The walls keep their local (5, 1, 0), so a parent at x = -1.5 puts them at 3.5.
                var other = s.Scene.World.CreateGameObject("other");
                other.Transform.Position = new Vector3(-1.5f, 0, 0);
                s.Walls.Transform.SetParent(other.Transform, worldPositionStays: false);
            },
            new Vector3(3.5f, 1, 0), new Vector3(-5, 0.5f, 0)),
        ["the ball's parent moved"] = (s => s.Carrier.Transform.Position = new Vector3(3, 0, 0), new Vector3(5, 1, 0), new Vector3(-2, 0.5f, 0)),
        ["the ball put on another parent"] = (s =>
            {
                // The ball is dynamic, but here its transform decides: the kept local place under
                // a parent at z = 2 has to move the body to z = 2 as well.
                var other = s.Scene.World.CreateGameObject("other");
                other.Transform.Position = new Vector3(0, 0, 2);
                s.Ball.Transform.SetParent(other.Transform, worldPositionStays: false);
            },
            new Vector3(5, 1, 0), new Vector3(-5, 0.5f, 2)),
        ["the ball's transform set by game code"] = (s => s.Ball.Transform.Position = new Vector3(0, 0.5f, -2), new Vector3(5, 1, 0), new Vector3(0, 0.5f, -2)),
    };

    public static TheoryData<string> StillChangeNames() => new(StillChanges.Keys);

    [Theory]
    [MemberData(nameof(StillChangeNames))]
    public void Bodies_left_alone_for_a_while_are_found_where_their_transforms_are_put(string change)
    {
        var s = new StillScene();
        var (act, walls, ball) = StillChanges[change];

        act(s);
        // One step only, so a change noticed a step late fails the test.
        s.Scene.Run();

        // Both of the walls' colliders went along (one object, two static bodies).
        Assert.Equal(walls.Y + 1, s.WallTopAt(walls.X, walls.Z) ?? float.NaN, 3);
        // The second collider must have moved by the same amount. A ray that finds no wall becomes
        // NaN, which cannot equal the expected height, so a miss fails too.
        Assert.Equal(walls.Y + 1, s.WallTopAt(walls.X, walls.Z + 3) ?? float.NaN, 3);
        // The walls reach 0.5 to either side, so at 0.75 from the centre the ray must not meet
        // them.
        Assert.Null(s.WallTopAt(walls.X + 0.75f, walls.Z));
        Assert.Null(s.WallTopAt(walls.X - 0.75f, walls.Z));
        // Body and transform are checked separately, because one could be moved while the other
        // stays behind. The 0.02 leaves room for the ball settling on the floor.
        AssertNear(ball, s.Ball.Position, 0.02f, change + ": the ball's body");
        AssertNear(ball, s.Ball.Transform.Position, 0.02f, change + ": the ball's transform");
    }

    /// <summary>
    /// Compares the straight-line distance, not the single axes. A NaN in the actual value fails,
    /// since no comparison with NaN is true.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance, string what) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{what}: expected {expected}, got {actual}");
}
