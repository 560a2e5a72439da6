/*
 * Checks which components are told about a contact or trigger overlap, and that the telling
 * survives changes made while bodies touch. Each test builds its own PhysicsScene, attaches
 * recorders or counters, runs some steps and compares what was heard. Enter and exit order is read
 * from ContactRecorder, while the private StayCounter counts the repeated stay callbacks.
 */
using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Physics;

namespace StickyBlob.Engine.Tests.Physics;

/// <summary>
/// Who hears a contact: the collider's object, its body's object, components added or switched later; and pairs
/// that change how they are found (a layer change, a body turning kinematic or dynamic) are still heard.
/// </summary>
public class ContactDeliveryTests
{
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_child_collider_contact_reaches_the_child_and_its_body_object(bool onChild, bool onBody)
    {
        var scene = new PhysicsScene();
        scene.Ground();
        var root = scene.World.CreateGameObject("compound");
        root.Transform.Position = new Vector3(0, 2, 0);
        root.AddComponent<Rigidbody>();
        // The foot has a collider but no Rigidbody of its own, so its contacts belong to the
        // root's body. It sits at y = 1, below the root at y = 2, and is what meets the ground.
        var foot = scene.World.CreateGameObject("foot", root.Transform);
        foot.Transform.LocalPosition = new Vector3(0, -1, 0);
        foot.AddComponent<SphereCollider>();
        // A component with no handler sits first on both objects: the ones after it must still be reached.
        root.AddComponent<Plain>();
        foot.AddComponent<Plain>();
        // A side that is not under test stays null and is skipped in the loop below, so each data
        // row checks only the recorders it added.
        var childLog = onChild ? foot.AddComponent<ContactRecorder>() : null;
        var bodyLog = onBody ? root.AddComponent<ContactRecorder>() : null;

        scene.Run(60);

        foreach (var log in new[] { childLog, bodyLog })
        {
            if (log is not null)
            {
                Assert.Equal(new[] { "enter ground" }, log.Events);
                var contact = Assert.Single(log.EnterContacts);
                Assert.True(contact.Normal.Y > 0.99f, $"seen from the compound's side: {contact.Normal}");
            }
        }
    }

    [Fact]
    public void A_handler_added_or_enabled_after_contacts_began_hears_the_rest()
    {
        var scene = new PhysicsScene();
        var ground = scene.Ground();
        var ball = scene.Sphere(new Vector3(0, 0.5f, 0));
        var early = ball.GameObject.AddComponent<StayCounter>();
        // The counter is present from the start but switched off, so the 30 steps of resting
        // contact must leave it at zero.
        early.Enabled = false;
        scene.Run(30);
        Assert.Equal(0, early.Stays);

        early.Enabled = true;
        var late = ball.GameObject.AddComponent<StayCounter>();
        var groundLate = ground.GameObject.AddComponent<StayCounter>();
        scene.Run(10);

        // The lower bound of 8 leaves room for a couple of steps without a stay callback. The
        // three counters must still agree exactly, since they watch the same contact over the same
        // ten steps.
        Assert.InRange(late.Stays, 8, 10);
        Assert.Equal(late.Stays, early.Stays);
        Assert.Equal(late.Stays, groundLate.Stays);
        Assert.Same(ground, late.LastOther);
        Assert.Same(ball.GetComponent<SphereCollider>(), groundLate.LastOther);
    }

    [Fact]
    public void A_static_trigger_moved_to_an_ignored_layer_stops_hearing_a_kinematic_body_inside_it()
    {
        var scene = new PhysicsScene();
        var zone = scene.StaticBox(Vector3.Zero, new Vector3(2, 2, 2), "zone");
        zone.IsTrigger = true;
        var log = zone.GameObject.AddComponent<ContactRecorder>();
        var mover = scene.Sphere(new Vector3(-3, 0, 0), kinematic: true, name: "mover");
        // The pair of layers is ignored from the start but has no effect yet, as zone and mover
        // share layer 0. Only the later change of the zone's layer switches the pair off and on
        // again.
        scene.Physics.IgnoreLayerCollision(0, 12);

        mover.Transform.Position = Vector3.Zero;
        scene.Run(3);
        // Nobody moves here, so the exit can come only from the layer change, and the second enter
        // only from changing it back.
        zone.GameObject.Layer = 12;
        scene.Run(3);
        zone.GameObject.Layer = 0;
        scene.Run(3);

        Assert.Equal(new[] { "trigger enter mover", "trigger exit mover", "trigger enter mover" }, log.Events);
    }

    [Fact]
    public void A_body_switching_between_dynamic_and_kinematic_inside_a_static_trigger_stays_inside_until_it_leaves()
    {
        var scene = new PhysicsScene();
        var zone = scene.StaticBox(Vector3.Zero, new Vector3(2, 2, 2), "zone");
        zone.IsTrigger = true;
        var log = zone.GameObject.AddComponent<ContactRecorder>();
        var ball = scene.Sphere(Vector3.Zero, radius: 0.3f, name: "ball");
        ball.UseGravity = false;

        scene.Run(3);
        // Each switch happens with the ball at rest in the middle of the zone. A pair dropped and
        // found again would show up as an extra exit and enter, so the log must still hold a
        // single enter after all four phases.
        ball.IsKinematic = true;
        scene.Run(3);
        ball.IsKinematic = false;
        scene.Run(3);
        ball.IsKinematic = true;
        scene.Run(3);
        Assert.Equal(new[] { "trigger enter ball" }, log.Events);

        // The zone's top is at y = 1 and the ball's radius is 0.3, so at y = 1.5 its lowest point
        // is 1.2 and it is already outside. The further move to y = 5 must not add a second exit.
        ball.Transform.Position = new Vector3(0, 1.5f, 0);
        scene.Run(2);
        ball.Transform.Position = new Vector3(0, 5, 0);
        scene.Run(2);
        Assert.Equal(new[] { "trigger enter ball", "trigger exit ball" }, log.Events);
    }

    private sealed class Plain : Component
    {
    }

    /// <summary>
    /// Counts stay callbacks and keeps the collider from the latest one, which lets a test check
    /// who the other side was as well as how often it was heard.
    /// </summary>
    private sealed class StayCounter : Component, ICollisionStayHandler
    {
        public int Stays { get; private set; }

        public Collider? LastOther { get; private set; }

        public void OnCollisionStay(Collision collision)
        {
            Stays++;
            LastOther = collision.Collider;
        }
    }
}
