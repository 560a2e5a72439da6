/*
 * Checks fixed, ball socket and spring joints by what they do to the bodies they connect. Each
 * test adds the joint to one body's object, sets ConnectedBody to the other, steps the world and
 * measures positions. The fixed and spring tests also cover letting go, through destroying the
 * joint or disabling a body.
 */
using System.Numerics;
using StickyBlob.Engine.Physics;

namespace StickyBlob.Engine.Tests.Physics;

public class JointTests
{
    [Fact]
    public void A_fixed_joint_holds_two_bodies_together_and_destroying_it_lets_them_part()
    {
        var scene = new PhysicsScene();
        var anchor = scene.Sphere(new Vector3(0, 3, 0), kinematic: true, name: "anchor");
        var hanging = scene.Sphere(new Vector3(1, 3, 0), name: "hanging");
        var joint = hanging.GameObject.AddComponent<FixedJoint>();
        joint.ConnectedBody = anchor;

        scene.Run(60);
        Assert.True(joint.IsHolding);
        Assert.True(Vector3.Distance(hanging.Transform.Position, new Vector3(1, 3, 0)) < 0.05f, $"held at {hanging.Transform.Position}");

        scene.World.Destroy(joint);
        scene.Run(30);
        Assert.True(hanging.Transform.Position.Y < 2f, "falls once the joint is gone");
        // The kinematic anchor must not move at all, whether loaded by the joint or freed from it.
        Assert.Equal(new Vector3(0, 3, 0), anchor.Transform.Position);
    }

    [Fact]
    public void A_ball_socket_keeps_the_anchor_together_but_lets_the_body_swing()
    {
        var scene = new PhysicsScene();
        var pivot = scene.Sphere(new Vector3(0, 3, 0), radius: 0.1f, kinematic: true, name: "pivot");
        var bob = scene.Sphere(new Vector3(1, 3, 0), radius: 0.2f, name: "bob");
        var joint = bob.GameObject.AddComponent<BallSocketJoint>();
        // Given in the bob's own space: (1, 3, 0) plus (-1, 0, 0) is the pivot's centre, so the
        // bob swings on an arm of length 1.
        joint.Anchor = new Vector3(-1, 0, 0);
        joint.ConnectedBody = pivot;

        scene.Run(45);

        Assert.InRange(Vector3.Distance(bob.Transform.Position, pivot.Transform.Position), 0.95f, 1.05f);
        Assert.True(bob.Transform.Position.Y < 2.5f, "swung down");
    }

    [Fact]
    public void A_spring_pulls_towards_its_rest_length_and_lets_go_when_its_body_is_disabled()
    {
        var scene = new PhysicsScene();
        scene.Physics.Gravity = Vector3.Zero;
        var a = scene.Sphere(new Vector3(0, 0, 0), name: "a");
        var b = scene.Sphere(new Vector3(3, 0, 0), name: "b");
        var spring = a.GameObject.AddComponent<SpringJoint>();
        spring.ConnectedBody = b;
        // The bodies start 3 apart, so the spring has to halve the distance. Gravity is off, so
        // nothing else moves them.
        spring.RestLength = 1.5f;
        spring.Frequency = 4f;
        spring.DampingRatio = 1f;

        scene.Run(120);
        Assert.InRange(Vector3.Distance(a.Transform.Position, b.Transform.Position), 1.4f, 1.6f);

        b.Enabled = false;
        // Letting go shows at once, without a step, whereas taking hold again is checked only
        // after one.
        Assert.False(spring.IsHolding);
        b.Enabled = true;
        scene.Run();
        Assert.True(spring.IsHolding, "takes hold again when both bodies are back");
    }
}
