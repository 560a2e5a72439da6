/*
 * Drives the physics engine through a PhysicsScene and checks how bodies move: falling, resting,
 * pushing, being carried, taking forces, being frozen, switched off or assembled in an unusual
 * order. A test builds its bodies, changes a transform, collider or body, runs steps of 1/60
 * second and then reads the result from the transform or the body. The tests share no state, since
 * each builds its own scene. Expected speeds follow from the step length, so a move of d within
 * one step reads as 60 × d per second, while resting heights are checked as bands because contacts
 * do not settle on an exact number.
 */
using System.Numerics;
using StickyBlob.Engine.Physics;

namespace StickyBlob.Engine.Tests.Physics;

public class MotionTests
{
    [Fact]
    public void A_dynamic_sphere_falls_onto_a_static_box_and_comes_to_rest_on_it()
    {
        var scene = new PhysicsScene();
        scene.Ground();
        var ball = scene.Sphere(new Vector3(0, 3, 0));

        scene.Run(30);
        Assert.True(ball.Transform.Position.Y < 2.5f, "it falls under gravity");

        scene.Run(150);
        // The floor's top is at 0 and the radius is 0.5, so the centre should settle at 0.5. The
        // band leaves 0.05 below for sinking into the contact and 0.02 above.
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.52f);
        Assert.True(ball.Velocity.Length() < 0.05f, $"at rest, velocity {ball.Velocity}");
        // Exact equality is meant here: after a step the transform of a dynamic body holds the
        // body's own position, not an approximation of it.
        Assert.Equal(ball.Position, ball.Transform.Position);
    }

    /// <summary>
    /// The resting height is the distance from the transform down to the lowest point of the shape.
    /// A box 0.5 high gives 0.25, and a sphere of radius 0.5 whose centre is raised by 0.5 has its
    /// lowest point at the transform itself, so 0. A capsule on its side gives its radius, 0.3,
    /// which a scale of 2 turns into 0.6.
    /// </summary>
    [Theory]
    [InlineData("sphere", 0.5f)]
    [InlineData("sphere raised by its centre", 0f)]
    [InlineData("box", 0.25f)]
    [InlineData("capsule upright", 1f)]
    [InlineData("capsule along x", 0.3f)]
    [InlineData("capsule along z, scaled twice", 0.6f)]
    public void Each_collider_shape_rests_on_the_floor_at_its_own_height(string shape, float restingY)
    {
        var scene = new PhysicsScene();
        scene.Ground();
        var go = scene.World.CreateGameObject(shape);
        go.Transform.Position = new Vector3(0, 2, 0);
        var rb = go.AddComponent<Rigidbody>();
        // Without this a shape could tip or roll over, and its height would then no longer tell
        // which way the collider was built.
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        switch (shape)
        {
            case "sphere":
                go.AddComponent<SphereCollider>();
                break;
            case "sphere raised by its centre":
                go.AddComponent<SphereCollider>().Center = new Vector3(0, 0.5f, 0);
                break;
            case "box":
                go.AddComponent<BoxCollider>().Size = new Vector3(2, 0.5f, 1);
                break;
            case "capsule upright":
                go.AddComponent<CapsuleCollider>();
                break;
            case "capsule along x":
                var x = go.AddComponent<CapsuleCollider>();
                x.Direction = CapsuleDirection.X;
                x.Radius = 0.3f;
                break;
            // Takes the row "capsule along z, scaled twice". The height of 3 lies along z and so
            // must not show in the result; only the scaled radius, 0.3 × 2 = 0.6, does.
            default:
                go.Transform.LocalScale = new Vector3(2, 2, 2);
                var z = go.AddComponent<CapsuleCollider>();
                z.Direction = CapsuleDirection.Z;
                z.Radius = 0.3f;
                z.Height = 3f;
                break;
        }

        scene.Run(150);

        Assert.InRange(go.Transform.Position.Y, restingY - 0.03f, restingY + 0.02f);
    }

    [Fact]
    public void Changing_a_collider_after_it_joined_rebuilds_its_shape_before_the_next_step()
    {
        var scene = new PhysicsScene();
        scene.Ground();
        var ball = scene.Sphere(new Vector3(0, 0.5f, 0));
        // Lets the body join and settle with its first shape, so that the radius is changed on a
        // collider already in use.
        scene.Run(30);

        // With its centre still near 0.5, the grown sphere reaches about 0.5 below the floor's
        // top. The contact has to push it up until the centre is near 1, which happens only if the
        // new radius reached the simulated shape.
        ball.GetComponent<SphereCollider>()!.Radius = 1f;
        scene.Run(90);

        Assert.InRange(ball.Transform.Position.Y, 0.97f, 1.02f);
    }

    [Fact]
    public void A_kinematic_body_moved_by_its_transform_pushes_a_dynamic_body_instead_of_teleporting()
    {
        var scene = new PhysicsScene();
        scene.Physics.Gravity = Vector3.Zero;
        var pusher = scene.Box(new Vector3(0, 0, 0), Vector3.One, kinematic: true, name: "pusher");
        // The pusher's face is at x = 0.5 and the ball's near side at 1.2 - 0.5 = 0.7, so there is
        // a gap of 0.2 to close before they touch.
        var ball = scene.Sphere(new Vector3(1.2f, 0, 0));

        for (var i = 1; i <= 60; i++)
        {
            // A move of 2/60 in a step of 1/60 second must read as a velocity of 2. A teleport
            // would leave the velocity at zero and give the ball nothing to be pushed by.
            pusher.Transform.Position = new Vector3(i * 2f / 60f, 0, 0);
            scene.Run();
            Assert.InRange(pusher.Velocity.X, 1.9f, 2.1f);
        }

        Assert.Equal(2f, pusher.Position.X, 3);
        // The pusher ends at x = 2 with its face at 2.5, so a ball of radius 0.5 in front of it
        // has its centre at about 3. The limit of 2.9 allows for some overlap.
        Assert.True(ball.Transform.Position.X > 2.9f, $"pushed ahead of the pusher, at {ball.Transform.Position}");
        Assert.True(ball.Velocity.X > 1.5f, "moving with the pusher's speed");
    }

    [Fact]
    public void MovePosition_carries_a_kinematic_body_in_one_step_and_its_transform_lands_exactly_there()
    {
        var scene = new PhysicsScene();
        var body = scene.Box(Vector3.Zero, Vector3.One, kinematic: true);

        body.MovePosition(new Vector3(0.5f, 0, 0));
        body.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f));
        // MovePosition and MoveRotation only set a target; the transform stays where it was until
        // the next step carries the body there.
        Assert.Equal(Vector3.Zero, body.Transform.Position);
        scene.Run();

        Assert.Equal(new Vector3(0.5f, 0, 0), body.Transform.Position);
        // The velocities are the move divided by the step: 0.5 × 60 = 30 units and 0.3 × 60 = 18
        // radians per second.
        Assert.Equal(30f, body.Velocity.X, 2);
        Assert.Equal(0.3f * 60f, body.AngularVelocity.Y, 1);
        // No new target was given, so this step covers no distance and the velocity has to drop
        // back to zero instead of keeping the 30 from before.
        scene.Run();
        Assert.True(body.Velocity.Length() < 1e-3f, "it stops once it stays put");
    }

    [Fact]
    public void A_kinematic_body_under_a_moving_parent_follows_it_and_a_sphere_resting_on_it_rides_along()
    {
        var scene = new PhysicsScene();
        var carrier = scene.World.CreateGameObject("carrier");
        var platform = scene.Box(new Vector3(0, 0, 0), new Vector3(4, 0.5f, 4), kinematic: true, name: "platform", parent: carrier.Transform);
        platform.Friction = 1f;
        // The platform's top is at 0.25 and the radius is 0.5, so the ball starts at its resting
        // height of 0.75.
        var ball = scene.Sphere(new Vector3(0, 0.75f, 0));
        // A free ball would roll in place; one that cannot turn is carried by friction.
        ball.Constraints = RigidbodyConstraints.FreezeRotation;
        ball.Friction = 1f;
        scene.Run(60);
        var restingY = ball.Transform.Position.Y;
        Assert.InRange(restingY, 0.7f, 0.77f);

        for (var i = 1; i <= 90; i++)
        {
            // Only the parent is moved, by 0.025 a step. The platform has to pick this up through
            // its world position, and after 90 steps it stands at 90 × 0.025 = 2.25.
            carrier.Transform.Position = new Vector3(i * 1.5f / 60f, 0, 0);
            scene.Run();
        }

        Assert.Equal(2.25f, platform.Position.X, 3);
        // Friction may let the ball slip while it gathers speed, so it is allowed to trail the
        // platform's 2.25 by up to 0.75.
        Assert.True(ball.Transform.Position.X > 1.5f, $"the ball rode along to {ball.Transform.Position}");
        Assert.InRange(ball.Transform.Position.Y, restingY - 0.05f, restingY + 0.05f);
    }

    [Fact]
    public void A_static_collider_that_moves_carries_what_rests_on_it()
    {
        var scene = new PhysicsScene();
        // This object has a collider but no Rigidbody. Moving its transform must still give the
        // contact a speed, otherwise friction would have nothing to pass on to the ball.
        var platform = scene.StaticBox(Vector3.Zero, new Vector3(4, 0.5f, 4), "moving static");
        var ball = scene.Sphere(new Vector3(0, 0.75f, 0));
        ball.Constraints = RigidbodyConstraints.FreezeRotation;
        ball.Friction = 1f;
        scene.Run(60);

        for (var i = 1; i <= 60; i++)
        {
            platform.Transform.Position = new Vector3(i * 1.5f / 60f, 0, 0);
            scene.Run();
        }

        // The platform travels 60 × 0.025 = 1.5, which leaves the ball 0.5 of slip.
        Assert.True(ball.Transform.Position.X > 1f, $"carried to {ball.Transform.Position}");
    }

    /// <summary>
    /// The push is 4 and the mass is 2. Impulse divides by the mass, 4 / 2 = 2, and VelocityChange
    /// does not, giving 4. Force and Acceleration act for one step, so the same two values are
    /// divided by 60.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 2f)]
    [InlineData(ForceMode.VelocityChange, 4f)]
    [InlineData(ForceMode.Force, 2f / 60f)]
    [InlineData(ForceMode.Acceleration, 4f / 60f)]
    public void Forces_change_the_velocity_of_a_dynamic_body_by_their_mode_at_the_next_step(ForceMode mode, float expected)
    {
        var scene = new PhysicsScene();
        scene.Physics.Gravity = Vector3.Zero;
        var ball = scene.Sphere(Vector3.Zero);
        ball.Mass = 2f;
        // With drag and gravity out of the way nothing else changes the velocity, so the second
        // step can show that the push was used up by the first.
        ball.Drag = 0f;

        ball.AddForce(new Vector3(4, 0, 0), mode);
        scene.Run();
        Assert.Equal(expected, ball.Velocity.X, 4);
        scene.Run();
        Assert.Equal(expected, ball.Velocity.X, 4);
    }

    /// <summary>
    /// The last number is the velocity after the push: 4 for one push, 4 + 4 = 8 for two before the
    /// same step, and 0 for a push on a kinematic body, which must be dropped and not saved up
    /// until the body is let go.
    /// </summary>
    [Theory]
    [InlineData("pushed after quiet steps", false, 2, 4f)]
    [InlineData("pushed twice before one step", false, 0, 8f)]
    [InlineData("pushed while kinematic, then let go", true, 0, 0f)]
    public void A_push_acts_once_at_the_step_after_it_whatever_came_before(string name, bool kinematicWhenPushed, int quietSteps, float expected)
    {
        var scene = new PhysicsScene();
        scene.Physics.Gravity = Vector3.Zero;
        var ball = scene.Sphere(Vector3.Zero, kinematic: kinematicWhenPushed);
        ball.Drag = 0f;
        scene.Run(quietSteps);

        ball.AddForce(new Vector3(4, 0, 0), ForceMode.VelocityChange);
        if (name == "pushed twice before one step")
        {
            // A zero torque adds nothing itself, but it goes in between the two pushes and must
            // not make the body lose the first one.
            ball.AddTorque(Vector3.Zero, ForceMode.Impulse);
            ball.AddForce(new Vector3(4, 0, 0), ForceMode.VelocityChange);
        }
        scene.Run();
        // This changes only the row that started kinematic; there, the step in which the push was
        // pending has already passed.
        ball.IsKinematic = false;
        scene.Run(2);

        Assert.Equal(expected, ball.Velocity.X, 4);
        // A second push after it acts again, at once and only once.
        ball.AddForce(new Vector3(1, 0, 0), ForceMode.VelocityChange);
        scene.Run(3);
        Assert.Equal(expected + 1f, ball.Velocity.X, 4);
    }

    [Fact]
    public void Frozen_axes_hold_until_the_constraints_are_removed()
    {
        var scene = new PhysicsScene();
        var ball = scene.Sphere(new Vector3(0, 2, 0));
        // Gravity is left on, so a height that stays at 2 shows that the frozen axis holds against
        // it, while x stays free to move.
        ball.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        ball.AddForce(new Vector3(3, 0, 0), ForceMode.VelocityChange);
        scene.Run(30);
        Assert.Equal(2f, ball.Transform.Position.Y, 4);
        Assert.True(ball.Transform.Position.X > 1f);

        ball.Constraints = RigidbodyConstraints.None;
        scene.Run(30);
        Assert.True(ball.Transform.Position.Y < 1.5f, "falls once free");
    }

    [Fact]
    public void A_deactivated_body_leaves_the_physics_world_and_comes_back_where_its_transform_is()
    {
        var scene = new PhysicsScene();
        scene.Ground();
        var ball = scene.Sphere(new Vector3(0, 0.5f, 0));
        var bodies = scene.Physics.BodyCount;

        ball.GameObject.SetActive(false);
        // The count is read without running a step, so deactivating has to take the body out at
        // once.
        Assert.Equal(bodies - 1, scene.Physics.BodyCount);
        // The transform is moved while no body exists for it. The body must later start from here,
        // not from the place it left.
        ball.Transform.Position = new Vector3(3, 4, 0);
        scene.Run(5);
        Assert.Equal(new Vector3(3, 4, 0), ball.Transform.Position);

        ball.GameObject.SetActive(true);
        scene.Run(5);
        Assert.Equal(bodies, scene.Physics.BodyCount);
        Assert.Equal(3f, ball.Transform.Position.X, 3);
        Assert.True(ball.Transform.Position.Y < 4f, "falls again");

        scene.World.Destroy(ball.GameObject);
        // The count is read only after a frame has run, so the test does not require Destroy to
        // remove the body at once.
        scene.Run();
        Assert.Equal(bodies - 1, scene.Physics.BodyCount);
    }

    [Fact]
    public void Colliders_on_child_objects_move_with_the_parent_body()
    {
        var scene = new PhysicsScene();
        scene.Ground();
        var root = scene.World.CreateGameObject("compound");
        root.Transform.Position = new Vector3(0, 3, 0);
        var rb = root.AddComponent<Rigidbody>();
        var child = scene.World.CreateGameObject("foot", root.Transform);
        // The foot's centre is 1 below the root and its radius is 0.5, so the root should come to
        // rest 1.5 above the floor. The frozen rotation keeps the foot underneath.
        child.Transform.LocalPosition = new Vector3(0, -1, 0);
        child.AddComponent<SphereCollider>().Radius = 0.5f;
        rb.Constraints = RigidbodyConstraints.FreezeRotation;

        scene.Run(180);

        Assert.Same(rb, child.GetComponent<SphereCollider>()!.AttachedRigidbody);
        Assert.InRange(rb.Transform.Position.Y, 1.45f, 1.52f);
    }

    [Fact]
    public void A_collider_enabled_before_its_body_first_stands_static_then_moves_with_the_body()
    {
        var scene = new PhysicsScene();
        var go = scene.World.CreateGameObject("late body");
        go.Transform.Position = new Vector3(0, 3, 0);
        // With no Rigidbody present yet, the collider enters the world as a static body of its
        // own, which the count below includes.
        var collider = go.AddComponent<SphereCollider>();
        Assert.Null(collider.AttachedRigidbody);
        var bodies = scene.Physics.BodyCount;

        var rb = go.AddComponent<Rigidbody>();
        scene.Run(10);

        Assert.Same(rb, collider.AttachedRigidbody);
        // The collider's static body has to go when the Rigidbody takes over, so the count stays
        // the same. One more would mean that the old body was left behind.
        Assert.Equal(bodies, scene.Physics.BodyCount);
        Assert.True(go.Transform.Position.Y < 3f);

        // Disabling the Rigidbody hands the collider back to standing static, so the object must
        // keep exactly the same height from here on.
        rb.Enabled = false;
        Assert.Null(collider.AttachedRigidbody);
        var y = go.Transform.Position.Y;
        scene.Run(10);
        Assert.Equal(y, go.Transform.Position.Y);
    }

    [Fact]
    public void Bad_sizes_and_masses_are_logged_and_replaced_by_safe_values()
    {
        // The capture has to begin before the bad values are set, or their messages would be
        // missed.
        using var log = Engine.Logging.Log.Capture();
        var scene = new PhysicsScene();
        var ball = scene.Sphere(new Vector3(0, 1, 0), radius: -1f);
        ball.Mass = 0f;

        scene.Run(2);

        Assert.True(log.Contains("not a positive size"));
        Assert.True(log.Contains("not positive"));
        Assert.Equal(1f, ball.Mass);
        // The replaced values must make a working body, so the ball still falls from its height of
        // 1.
        Assert.True(ball.Transform.Position.Y < 1f);
    }
}
