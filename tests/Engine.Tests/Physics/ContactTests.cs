/*
 * Exercises contact and trigger reporting from first touch to parting, for falling bodies as well
 * as for kinematic pairs that the solver does not move. Each test makes a fresh PhysicsScene,
 * attaches a ContactRecorder to one or both sides, steps the world and compares the recorded names
 * in order. Several tests change something between or during steps, such as a layer, a collider's
 * size, a body's kinematic state or the object's existence, and check that the reports and the
 * motion follow. ContactRecorder.OnEnter is the hook for acting inside a callback.
 */
using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Physics;

namespace StickyBlob.Engine.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void Contact_enter_reaches_both_objects_after_the_step_with_a_point_and_normals_facing_each_side()
    {
        var scene = new PhysicsScene();
        var ground = scene.Ground().GameObject.AddComponent<ContactRecorder>();
        var ball = scene.Sphere(new Vector3(0, 1, 0));
        var ballLog = ball.GameObject.AddComponent<ContactRecorder>();

        scene.Run(60);

        Assert.Equal(new[] { "enter ground" }, ballLog.Events);
        Assert.Equal(new[] { "enter sphere" }, ground.Events);
        var seenByBall = Assert.Single(ballLog.EnterContacts);
        // The ground's surface is at y = 0, so the contact point has to lie there within a small
        // tolerance.
        Assert.InRange(seenByBall.Point.Y, -0.05f, 0.05f);
        Assert.True(Vector3.Dot(seenByBall.Normal, Vector3.UnitY) > 0.99f, $"pushes the ball up: {seenByBall.Normal}");
        Assert.True(Vector3.Dot(Assert.Single(ground.EnterContacts).Normal, -Vector3.UnitY) > 0.99f);
        // Delivered after the solver: the ball's transform already holds the pose of the step that found the contact.
        Assert.Equal(ballLog.PositionAtEnter.Y, ball.Transform.Position.Y, 1);
        // The ball starts at y = 1 and rests near 0.5, so a reading below 0.55 inside the callback
        // shows that the transform was already updated.
        Assert.True(ballLog.PositionAtEnter.Y < 0.55f);

        // Moving the ball far away by hand makes a single step enough for both sides to hear the
        // exit.
        ball.Position = new Vector3(0, 5, 0);
        scene.Run();
        Assert.Equal("exit ground", ballLog.Events[^1]);
        Assert.Equal("exit sphere", ground.Events[^1]);
    }

    [Fact]
    public void Contacts_found_in_one_step_are_heard_in_the_order_their_colliders_were_made_in_every_world()
    {
        // Jitter reports the contacts of a step in an order of its own that differs from run to run; whoever
        // reacts to the last of them (the camera follows the sphere that stuck last) must see the same order.
        for (var world = 0; world < 12; world++)
        {
            var scene = new PhysicsScene();
            var heard = new List<string>();
            var ground = scene.Ground().GameObject.AddComponent<ContactRecorder>();
            ground.OnEnter = c => heard.Add(c.GameObject.Name);
            for (var i = 0; i < 6; i++)
            {
                // All six start at the same height, so they land together and their contacts
                // compete for order. Neighbours are 1.5 apart in both x and z, about 2.1 in all,
                // so spheres of radius 0.5 do not touch each other and the ground hears only
                // landings.
                scene.Sphere(new Vector3(i * 1.5f - 4f, 0.6f, (i % 2) * 1.5f), 0.5f, name: "s" + i);
            }
            scene.Run(30);
            Assert.Equal(new[] { "s0", "s1", "s2", "s3", "s4", "s5" }, heard);
        }
    }

    [Fact]
    public void A_trigger_reports_enter_and_exit_to_both_sides_and_never_stops_what_passes_through()
    {
        var scene = new PhysicsScene();
        var zone = scene.StaticBox(new Vector3(0, 0, 0), new Vector3(4, 1, 4), "zone");
        zone.IsTrigger = true;
        var zoneLog = zone.GameObject.AddComponent<ContactRecorder>();
        var ball = scene.Sphere(new Vector3(0, 2, 0));
        var ballLog = ball.GameObject.AddComponent<ContactRecorder>();

        scene.Run(120);

        // The zone's underside is at y = -0.5, so a ball below -2 has left it completely and the
        // exit must have been reported too.
        Assert.True(ball.Transform.Position.Y < -2f, "fell straight through");
        Assert.Equal(new[] { "trigger enter sphere", "trigger exit sphere" }, zoneLog.Events);
        Assert.Equal(new[] { "trigger enter zone", "trigger exit zone" }, ballLog.Events);
    }

    [Fact]
    public void Layers_that_ignore_each_other_pass_through_and_report_nothing()
    {
        var scene = new PhysicsScene();
        var groundLog = scene.Ground().GameObject.AddComponent<ContactRecorder>();
        var ball = scene.Sphere(new Vector3(0, 1, 0));
        ball.GameObject.Layer = 9;
        scene.Physics.IgnoreLayerCollision(9, 0);
        // The pair was set as (9, 0) and is read as (0, 9), so the setting has to hold for both
        // orders.
        Assert.True(scene.Physics.GetIgnoreLayerCollision(0, 9));

        scene.Run(60);

        Assert.True(ball.Transform.Position.Y < -1f);
        Assert.Empty(groundLog.Events);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Ignoring_a_layer_pair_while_they_touch_lets_them_part_at_once(bool changeMatrix)
    {
        var scene = new PhysicsScene();
        scene.Ground();
        var ball = scene.Sphere(new Vector3(0, 0.5f, 0));
        // The two rows reach the same ignored state by different routes. With true, the ball is on
        // layer 9 and the pair (0, 9) is ignored later; with false, the pair (0, 10) is ignored up
        // front and the ball moves to layer 10 later.
        ball.GameObject.Layer = changeMatrix ? 9 : 0;
        if (!changeMatrix)
        {
            scene.Physics.IgnoreLayerCollision(0, 10);
        }
        scene.Run(30);
        // Confirms that the ground really carried the ball before the change; otherwise the fall
        // checked at the end would prove nothing.
        Assert.True(ball.Transform.Position.Y > 0.4f);

        if (changeMatrix)
        {
            scene.Physics.IgnoreLayerCollision(0, 9);
        }
        else
        {
            ball.GameObject.Layer = 10;
        }
        scene.Run(30);

        Assert.True(ball.Transform.Position.Y < -0.5f, $"fell through, at {ball.Transform.Position}");
    }

    [Fact]
    public void A_kinematic_blade_touching_a_kinematic_stuck_sphere_is_reported_to_both_by_the_overlap_query()
    {
        var scene = new PhysicsScene();
        var stuck = scene.Sphere(new Vector3(0, 1, 0), kinematic: true, name: "stuck");
        var stuckLog = stuck.GameObject.AddComponent<ContactRecorder>();
        var blade = scene.Box(new Vector3(3, 1, 0), new Vector3(1, 2, 0.2f), kinematic: true, name: "blade");
        var bladeLog = blade.GameObject.AddComponent<ContactRecorder>();

        var entered = -1;
        // The loop ends at the first recorded event. If none comes, entered stays -1 and fails the
        // range check below.
        for (var i = 1; i <= 60 && entered < 0; i++)
        {
            blade.Transform.Position = new Vector3(3 - i * 0.1f, 1, 0);
            scene.Run();
            if (stuckLog.Events.Count > 0)
            {
                entered = i;
            }
        }

        // Blade and sphere each reach 0.5 along x, so they touch when the blade's centre is at x =
        // 1: 3 - 20 * 0.1 = 1, which is step 20. Two more steps are allowed for rounding and the
        // depth needed to count as a touch.
        Assert.InRange(entered, 20, 22);
        Assert.Equal(new[] { "enter blade" }, stuckLog.Events);
        Assert.Equal(new[] { "enter stuck" }, bladeLog.Events);
        var contact = Assert.Single(stuckLog.EnterContacts);
        Assert.True(contact.Normal.X < -0.9f, $"the blade pushes the sphere towards -X: {contact.Normal}");
        // The sphere's flank facing the blade is at x = 0.5, so the point should lie close to it.
        Assert.InRange(contact.Point.X, 0.3f, 0.7f);
        Assert.Equal(1f, stuck.Transform.Position.Y, 5);
    }

    [Fact]
    public void A_kinematic_body_entering_a_static_trigger_is_found_by_the_overlap_query()
    {
        var scene = new PhysicsScene();
        var zone = scene.StaticBox(new Vector3(0, 0, 0), new Vector3(2, 2, 2), "zone");
        zone.IsTrigger = true;
        var zoneLog = zone.GameObject.AddComponent<ContactRecorder>();
        var mover = scene.Sphere(new Vector3(-3, 0, 0), kinematic: true, name: "mover");

        for (var i = 1; i <= 60; i++)
        {
            // The mover goes from x = -3 to x = 3. With the zone's faces at -1 and 1 it passes
            // through the whole zone, so one enter and one exit are expected.
            mover.Transform.Position = new Vector3(-3 + i * 0.1f, 0, 0);
            scene.Run();
        }

        Assert.Equal(new[] { "trigger enter mover", "trigger exit mover" }, zoneLog.Events);
    }

    [Fact]
    public void A_still_pair_of_the_overlap_query_notices_a_collider_that_grows_or_shrinks_in_place()
    {
        // Nothing moves and the bounding boxes overlap throughout (the sphere sits off the wall's edge), so only
        // the changed shapes can tell the query that the answer changed.
        var scene = new PhysicsScene();
        // The wall's nearest edge is at (0.5, 0.5), about 0.71 from the sphere's centre at (1, 1).
        // Radius 0.6 falls short and 0.8 reaches it. Growing the wall to 1.4 moves the edge to
        // (0.7, 0.7), about 0.42 away, so radius 0.6 then touches.
        var wall = scene.StaticBox(new Vector3(0, 0, 0), new Vector3(1, 1, 4), "wall");
        var stuck = scene.Sphere(new Vector3(1, 1, 0), radius: 0.6f, kinematic: true, name: "stuck");
        var log = stuck.GameObject.AddComponent<ContactRecorder>();
        var ball = stuck.GetComponent<SphereCollider>()!;
        scene.Run(5);
        ball.Radius = 0.8f;
        scene.Run(5);
        ball.Radius = 0.6f;
        scene.Run(5);
        wall.Size = new Vector3(1.4f, 1.4f, 4);
        scene.Run(5);
        Assert.Equal(new[] { "enter wall", "exit wall", "enter wall" }, log.Events);
        Assert.Equal(1f, stuck.Transform.Position.X, 5);
    }

    [Fact]
    public void Turning_a_body_kinematic_inside_its_contact_callback_takes_effect_before_the_next_step()
    {
        var scene = new PhysicsScene();
        scene.Ground();
        var ball = scene.Sphere(new Vector3(0, 1.5f, 0));
        var log = ball.GameObject.AddComponent<ContactRecorder>();
        var readBack = false;
        // The body is changed while contacts are being delivered. The property must read back the
        // new value inside the callback, and the body must be held from the next step on.
        log.OnEnter = _ =>
        {
            ball.IsKinematic = true;
            ball.UseGravity = false;
            ball.Velocity = Vector3.Zero;
            readBack = ball.IsKinematic;
        };

        scene.Run(60);
        var stuckAt = ball.Transform.Position;
        // The second run is what proves the hold: gravity or leftover velocity would move the ball
        // away from stuckAt, and the comparison is exact.
        scene.Run(60);

        Assert.True(readBack, "the new value reads back at once");
        Assert.Equal(new[] { "enter ground" }, log.Events);
        Assert.Equal(stuckAt, ball.Transform.Position);
        Assert.Equal(Vector3.Zero, ball.Velocity);

        // Let go: dynamic again, with gravity, and a push that lands after the switch.
        ball.IsKinematic = false;
        ball.UseGravity = true;
        // The push comes straight after the switch with no step between, so it is lost if it is
        // applied while the body still counts as kinematic.
        ball.AddForce(new Vector3(0, 6, 0), ForceMode.VelocityChange);
        scene.Run(10);
        Assert.True(ball.Transform.Position.Y > stuckAt.Y + 0.3f, "the impulse applied after the switch");
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_other_side_still_hears_the_contact()
    {
        // Captures log output until the test ends, so the exception's message can be looked for
        // after the steps have run.
        using var log = Engine.Logging.Log.Capture();
        var scene = new PhysicsScene();
        var groundLog = scene.Ground().GameObject.AddComponent<ContactRecorder>();
        var ball = scene.Sphere(new Vector3(0, 1, 0));
        // The exception must not escape from Run either, or the test would end before its
        // assertions.
        ball.GameObject.AddComponent<ContactRecorder>().OnEnter = _ => throw new InvalidOperationException("boom");

        scene.Run(60);

        Assert.True(log.Contains("boom"));
        Assert.Equal(new[] { "enter sphere" }, groundLog.Events);
    }

    [Fact]
    public void A_destroyed_collider_is_reported_as_an_exit_to_the_side_that_stays()
    {
        var scene = new PhysicsScene();
        var groundLog = scene.Ground().GameObject.AddComponent<ContactRecorder>();
        // The ball starts resting on the ground, so five steps are enough to record the enter
        // before it is destroyed.
        var ball = scene.Sphere(new Vector3(0, 0.5f, 0));
        scene.Run(5);
        Assert.Equal(new[] { "enter sphere" }, groundLog.Events);

        scene.World.Destroy(ball.GameObject);
        scene.Run(2);

        // The exit entry includes the name, so the destroyed object's name must still be readable
        // when the callback arrives.
        Assert.Equal(new[] { "enter sphere", "exit sphere" }, groundLog.Events);
    }
}
