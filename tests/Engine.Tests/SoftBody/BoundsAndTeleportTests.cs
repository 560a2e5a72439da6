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

        Assert.Equal(new Vector3(1, 2, 3), body.Center);
    }

    [Fact]
    public void The_box_follows_the_particles_as_they_fall()
    {
        var f = new SoftBodyFixture();
        Assert.Equal(new Vector3(0, 2, 0), f.Body.Center, new VectorTolerance(0.02f));
        Assert.Equal(1f, f.Body.BoundsSize.Y, 1);

        f.Frames(30);

        Assert.True(f.Body.Center.Y < 1.0f);
        Assert.Equal(f.Body.BoundsMin.Y, f.Body.Positions.ToArray().Min(p => p.Y));
    }

    [Fact]
    public void Teleport_moves_every_particle_and_keeps_the_motion()
    {
        var f = new SoftBodyFixture();
        f.Frames(10);
        var before = f.Body.Positions.ToArray();
        var velocityBefore = f.Body.Positions[5] - f.Body.PreviousPositions[5];
        var centre = f.Body.Center;

        f.Body.Teleport(new Vector3(10, 0, -5));

        Assert.Equal(centre + new Vector3(10, 0, -5), f.Body.Center, new VectorTolerance(1e-4f));
        Assert.Equal(before[7] + new Vector3(10, 0, -5), f.Body.Positions[7], new VectorTolerance(1e-4f));
        Assert.Equal(velocityBefore, f.Body.Positions[5] - f.Body.PreviousPositions[5], new VectorTolerance(1e-5f));

        f.Body.TeleportTo(Vector3.Zero);
        f.Body.StopMotion();

        Assert.Equal(Vector3.Zero, f.Body.Center, new VectorTolerance(1e-4f));
        Assert.Equal(f.Body.Positions[5], f.Body.PreviousPositions[5]);
    }
}

/// <summary>Compares vectors component by component within a tolerance.</summary>
internal sealed class VectorTolerance(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) =>
        MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance && MathF.Abs(a.Z - b.Z) <= tolerance;

    public int GetHashCode(Vector3 v) => 0;
}
