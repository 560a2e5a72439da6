/*
 * Checks what a ray through the physics world hits, what it passes over, and what it does with
 * unusable input. The tests cast without running a frame first, so a ray has to see colliders,
 * layers and trigger flags as soon as they are set.
 */
using System.Numerics;
using StickyBlob.Engine.Physics;

namespace StickyBlob.Engine.Tests.Physics;

public class RaycastTests
{
    [Fact]
    public void A_ray_reports_the_nearest_hit_with_its_point_normal_and_distance()
    {
        var scene = new PhysicsScene();
        var ground = scene.Ground();
        scene.StaticBox(new Vector3(0, 2, 0), Vector3.One, "crate");

        // The direction is 3 long on purpose. The crate's top is at 2 + 0.5 = 2.5, so the distance
        // from 10 must be 7.5 in world units, not a third of that.
        Assert.True(scene.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY * 3f, out var hit));

        Assert.Equal("crate", hit.Collider.GameObject.Name);
        Assert.Equal(7.5f, hit.Distance, 3);
        Assert.Equal(2.5f, hit.Point.Y, 3);
        Assert.True(Vector3.Dot(hit.Normal, Vector3.UnitY) > 0.999f);
        Assert.Null(hit.Rigidbody);

        // At x = 3 the ray misses the crate, which reaches only to 0.5, and meets the floor at
        // distance 10. That is inside a limit of 20 and beyond one of 5.
        Assert.True(scene.Physics.Raycast(new Vector3(3, 10, 0), -Vector3.UnitY, out hit, maxDistance: 20f));
        Assert.Same(ground, hit.Collider);
        Assert.False(scene.Physics.Raycast(new Vector3(3, 10, 0), -Vector3.UnitY, out _, maxDistance: 5f));
    }

    [Fact]
    public void The_layer_mask_triggers_and_a_collider_around_the_origin_are_skipped()
    {
        var scene = new PhysicsScene();
        var ceiling = scene.StaticBox(new Vector3(0, 5, 0), new Vector3(4, 1, 4), "ceiling");
        var low = scene.StaticBox(new Vector3(0, 3, 0), new Vector3(4, 0.2f, 4), "low");
        low.GameObject.Layer = 8;
        var zone = scene.StaticBox(new Vector3(0, 2, 0), new Vector3(4, 0.2f, 4), "zone");
        zone.IsTrigger = true;
        // The rays from the origin start inside this sphere, which is nearer than anything else
        // and yet must not be reported.
        var ball = scene.Sphere(Vector3.Zero, name: "inside");

        // Clearing bit 8 hides "low", whose underside is at 2.9, and the trigger is left out by
        // default, so the ceiling at 4.5 is the first hit.
        Assert.True(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitY, out var hit, layerMask: ~(1 << 8)));
        Assert.Same(ceiling, hit.Collider);

        Assert.True(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitY, out hit));
        Assert.Same(low, hit.Collider);

        // With triggers allowed, the zone's underside at 1.9 comes before "low" at 2.9.
        Assert.True(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitY, out hit, hitTriggers: true));
        Assert.Same(zone, hit.Collider);

        ball.GameObject.Layer = LayerMask.IgnoreRaycastLayer;
        // The sphere's near side is 2.5 away, within the limit of 2.9, so the miss comes from its
        // layer and not from the distance. The next cast names every layer and finds it.
        Assert.False(scene.Physics.Raycast(new Vector3(0, -3, 0), Vector3.UnitY, out _, maxDistance: 2.9f));
        Assert.True(scene.Physics.Raycast(new Vector3(0, -3, 0), Vector3.UnitY, out hit, layerMask: LayerMask.Everything));
        Assert.Same(ball, hit.Rigidbody);
    }

    [Fact]
    public void A_bad_ray_is_logged_and_hits_nothing()
    {
        using var log = Engine.Logging.Log.Capture();
        var scene = new PhysicsScene();
        scene.Ground();

        // A zero direction points nowhere and a NaN origin has no place, so both must return false
        // with a message in the log instead of throwing.
        Assert.False(scene.Physics.Raycast(new Vector3(0, 5, 0), Vector3.Zero, out _));
        Assert.False(scene.Physics.Raycast(new Vector3(float.NaN, 5, 0), -Vector3.UnitY, out _));
        Assert.True(log.Contains("bad ray"));
    }
}
