/*
 * Checks the bounding box and centre of a soft body, and the calls that move the whole body. The
 * box must match the current particles after a step and after every direct change, so a helper
 * recomputes it from the positions and compares exactly. Where building or moving the blob brings
 * in rounding, a tolerance comparer is used instead.
 */
using System.Numerics;
using StickyBlob.Engine.Core;

namespace StickyBlob.Engine.Tests.SoftBodies;

using SoftBody = StickyBlob.Engine.SoftBody.SoftBody;

public class BoundsAndTeleportTests
{
    [Fact]
    public void The_centre_is_the_middle_of_the_particles_box_not_their_average()
    {
        var body = new World().CreateGameObject("body").AddComponent<SoftBody>();
        body.AddParticle(new Vector3(0, 0, 0));
        body.AddParticle(new Vector3(1, 0, 0));
        // The repeated point pulls the average X to (0 + 1 + 1 + 4) / 4 = 1.5, while the middle of
        // the box stays at 2, so the two definitions cannot be confused.
        body.AddParticle(new Vector3(1, 0, 0));
        body.AddParticle(new Vector3(4, -2, 6));

        Assert.Equal(new Vector3(0, -2, 0), body.BoundsMin);
        Assert.Equal(new Vector3(4, 0, 6), body.BoundsMax);
        Assert.Equal(new Vector3(2, -1, 3), body.Center);
        Assert.Equal(new Vector3(4, 2, 6), body.BoundsSize);
    }

    [Fact]
    public void An_empty_body_centres_on_its_transform()
    {
        var go = new World().CreateGameObject("body");
        go.Transform.Position = new Vector3(1, 2, 3);
        var body = go.AddComponent<SoftBody>();

        // With no particles there is no box, so the centre falls back to the transform's position.
        Assert.Equal(new Vector3(1, 2, 3), body.Center);
    }

    [Fact]
    public void The_box_follows_the_particles_as_they_fall()
    {
        var f = new SoftBodyFixture();
        Assert.Equal(new Vector3(0, 2, 0), f.Body.Center, new VectorTolerance(0.02f));
        Assert.Equal(1f, f.Body.BoundsSize.Y, 1);

        f.Frames(30);

        // Half a second of free fall is about 1.23, which takes the centre from 2 to roughly 0.8.
        Assert.True(f.Body.Center.Y < 1.0f);
        Assert.Equal(f.Body.BoundsMin.Y, f.Body.Positions.ToArray().Min(p => p.Y));
    }

    [Fact]
    public void The_box_is_always_that_of_the_particles_as_they_stand()
    {
        // The step takes the box as it writes the particles back; every later change must still show in it.
        var f = new SoftBodyFixture();
        f.Body.GroundEnabled = true;
        // The blob spans about 1.5 to 2.5 in height, so the ground already cuts into it and the
        // steps mix grounded, pinned and free particles.
        f.Body.GroundHeight = 1.8f;
        var sphere = f.AddTarget("sphere", new Vector3(0, 2.3f, 0));
        f.Attach(sphere, 0.3f);
        for (var frame = 0; frame < 40; frame++)
        {
            sphere.Position += new Vector3(0.02f, 0.01f, -0.01f);
            f.World.Frame(SoftBodyFixture.Step);
            AssertBoxOfParticles(f.Body);
        }

        // Each change is checked straight away, before another step could refresh the box and hide
        // a stale one.
        f.Body.SetPosition(3, new Vector3(9, -4, 2));
        AssertBoxOfParticles(f.Body);
        f.Body.Teleport(new Vector3(-1, 0.5f, 3));
        AssertBoxOfParticles(f.Body);
        f.World.Frame(SoftBodyFixture.Step);
        AssertBoxOfParticles(f.Body);
        f.Body.AddParticle(new Vector3(-20, 30, 40));
        AssertBoxOfParticles(f.Body);
        f.World.Frame(SoftBodyFixture.Step);
        AssertBoxOfParticles(f.Body);
        f.Body.ClearParticles();
        Assert.Equal(f.Body.Transform.Position, f.Body.Center);
    }

    [Fact]
    public void Teleport_moves_every_particle_and_keeps_the_motion()
    {
        var f = new SoftBodyFixture();
        f.Frames(10);
        var before = f.Body.Positions.ToArray();
        // The motion is held as the gap between current and previous position, so a teleport must
        // shift both by the same amount or the particles would gain speed.
        var velocityBefore = f.Body.Positions[5] - f.Body.PreviousPositions[5];
        var centre = f.Body.Center;

        f.Body.Teleport(new Vector3(10, 0, -5));

        Assert.Equal(centre + new Vector3(10, 0, -5), f.Body.Center, new VectorTolerance(1e-4f));
        Assert.Equal(before[7] + new Vector3(10, 0, -5), f.Body.Positions[7], new VectorTolerance(1e-4f));
        Assert.Equal(velocityBefore, f.Body.Positions[5] - f.Body.PreviousPositions[5], new VectorTolerance(1e-5f));

        f.Body.TeleportTo(Vector3.Zero);
        f.Body.StopMotion();

        Assert.Equal(Vector3.Zero, f.Body.Center, new VectorTolerance(1e-4f));
        // With its motion stopped, a particle's previous position equals its current one.
        Assert.Equal(f.Body.Positions[5], f.Body.PreviousPositions[5]);
    }

    /// <summary>
    /// Starts from the first particle, so the body must have at least one.
    /// </summary>
    private static void AssertBoxOfParticles(SoftBody body)
    {
        var positions = body.Positions;
        var min = positions[0];
        var max = min;
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        Assert.Equal(min, body.BoundsMin);
        Assert.Equal(max, body.BoundsMax);
        Assert.Equal((min + max) * 0.5f, body.Center);
    }
}

/// <summary>Compares vectors component by component within a tolerance.</summary>
internal sealed class VectorTolerance(float tolerance) : IEqualityComparer<Vector3>
{
    /// <summary>
    /// The limit is inclusive, and a NaN component makes the vectors unequal because its comparison
    /// fails.
    /// </summary>
    public bool Equals(Vector3 a, Vector3 b) =>
        MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance && MathF.Abs(a.Z - b.Z) <= tolerance;

    /// <summary>
    /// Vectors within tolerance count as equal yet differ in their bits, so one constant is the
    /// hash that is sure to agree for them.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
