using System.Numerics;
using StickyBlob.Engine.Physics;

namespace StickyBlob.Engine.Tests.Physics;

/// <summary>
/// Bodies held in the YZ plane (position X frozen, as the blob's are) touched by a kinematic blade: a touch along the
/// frozen axis cannot be answered by moving, so it must neither drag nor fling them; one along a free axis pushes.
/// </summary>
public class FrozenAxisContactTests
{
    /// <summary>Two spheres on ball sockets to a trigger core at x = 0, the spheres' flanks reaching into a thin blade at x = 0.</summary>
    private static (PhysicsScene Scene, Rigidbody Blade, Rigidbody[] Bodies) Half(float overlap, float height, float bladeThickness = 0.18f)
    {
        var scene = new PhysicsScene();
        scene.Physics.SubstepCount = 4;
        var blade = scene.Box(new Vector3(0, 1.3f, 3f), new Vector3(bladeThickness, 1.2f, 1.2f), kinematic: true, name: "blade");
        var x = bladeThickness * 0.5f + 0.2f - overlap;
        var left = scene.Sphere(new Vector3(-x, height, 3.56f), 0.2f, name: "left");
        var right = scene.Sphere(new Vector3(x, height, 3.56f), 0.2f, name: "right");
        var core = scene.Sphere(new Vector3(0, height, 3.56f), 0.1f, name: "core");
        core.GetComponent<SphereCollider>()!.IsTrigger = true;
        core.Mass = 0.5f;
        var bodies = new[] { left, right, core };
        foreach (var body in bodies)
        {
            body.Constraints = RigidbodyConstraints.FreezePositionX;
            body.Friction = 0.4f;
            body.Drag = 0.1f;
            body.AngularDrag = 0.5f;
        }
        left.GameObject.AddComponent<BallSocketJoint>().ConnectedBody = core;
        right.GameObject.AddComponent<BallSocketJoint>().ConnectedBody = core;
        return (scene, blade, bodies);
    }

    /// <summary>The blade runs from z = 3 to z = 8 and back, easing in and out, like a saw.</summary>
    private static void Saw(Rigidbody blade, int frame, float pace) =>
        blade.Transform.Position = new Vector3(0, 1.3f, 3f + 5f * (0.5f - 0.5f * MathF.Cos(frame * pace * MathF.PI / 96f)));

    [Theory]
    [InlineData(0.025f, 1.6f, 1.22f)]
    [InlineData(0.027f, 1.18f, 1.14f)]
    public void A_blade_grazing_frozen_bodies_along_the_frozen_axis_neither_drags_nor_flings_them(float overlap, float height, float pace)
    {
        var (scene, blade, bodies) = Half(overlap, height);
        var startZ = bodies.Select(b => b.Position.Z).ToArray();
        var fastest = 0f;
        for (var f = 0; f < 90; f++)
        {
            Saw(blade, f, pace);
            scene.Run();
            foreach (var body in bodies)
            {
                var speed = body.Velocity.Length();
                fastest = float.IsFinite(speed) ? MathF.Max(fastest, speed) : float.PositiveInfinity;
            }
        }

        // Falling for 1.5 s reaches about 15 units a second; the blade itself never goes faster than 6.
        Assert.True(fastest < 20f, $"a body reached {fastest} units a second");
        for (var i = 0; i < bodies.Length; i++)
        {
            Assert.True(MathF.Abs(bodies[i].Position.Z - startZ[i]) < 0.2f, $"{bodies[i].GameObject.Name} was dragged from z = {startZ[i]} to {bodies[i].Position.Z}");
        }
    }

    [Fact]
    public void The_graze_that_is_not_solved_is_still_heard_with_its_contact_point()
    {
        var (scene, blade, bodies) = Half(0.025f, 1.3f);
        foreach (var body in bodies)
        {
            body.UseGravity = false;
        }
        var heard = blade.GameObject.AddComponent<ContactRecorder>();
        for (var f = 0; f < 60 && heard.EnterContacts.Count == 0; f++)
        {
            Saw(blade, f, 1f);
            scene.Run();
        }

        Assert.Contains("enter left", heard.Events);
        var contact = heard.EnterContacts[0];
        Assert.InRange(MathF.Abs(contact.Point.X), 0.05f, 0.12f);
        Assert.True(MathF.Abs(contact.Normal.X) > 0.9f, $"normal {contact.Normal}");
    }

    [Fact]
    public void A_blade_meeting_a_frozen_body_along_a_free_axis_still_pushes_it()
    {
        var scene = new PhysicsScene();
        var blade = scene.Box(new Vector3(0, 1.3f, 2f), new Vector3(2f, 1.2f, 0.3f), kinematic: true, name: "blade");
        var sphere = scene.Sphere(new Vector3(0.28f, 1.3f, 3f), 0.2f);
        sphere.Constraints = RigidbodyConstraints.FreezePositionX;
        sphere.UseGravity = false;
        for (var f = 1; f <= 60; f++)
        {
            blade.Transform.Position = new Vector3(0, 1.3f, 2f + f * 0.05f);
            scene.Run();
        }

        Assert.True(sphere.Position.Z > blade.Position.Z + 0.3f, $"the sphere at z = {sphere.Position.Z} stayed behind the blade at {blade.Position.Z}");
        Assert.Equal(0.28f, sphere.Position.X);
    }
}
