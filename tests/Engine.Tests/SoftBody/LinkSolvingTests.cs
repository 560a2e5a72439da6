/*
 * Steps small soft bodies and checks where their links leave the particles. LinkSolvingTests
 * covers the solver's results, first on a two-particle link with known numbers and then on the
 * fixture's blob as it springs back, hangs and lands. SolverCacheTests steps a pair once, changes
 * one input and steps again, so data kept from the first step would show up as a wrong second
 * result. The pair tests call Step on the body directly, while the blob tests run whole world
 * frames through SoftBodyFixture.
 */
using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.SoftBody;

namespace StickyBlob.Engine.Tests.SoftBodies;

using SoftBody = StickyBlob.Engine.SoftBody.SoftBody;

public class LinkSolvingTests
{
    /// <summary>
    /// The pair starts 2 apart with a rest length of 1, so the stretch is 1 and one step should
    /// leave 1 + (1 - stiffness). Stiffness 0.5 gives 1.5 with 1, 4 or 8 iterations, which fails if
    /// each iteration applies the full stiffness again.
    /// </summary>
    [Theory]
    [InlineData(1f, 1, 1f)]
    [InlineData(1f, 4, 1f)]
    [InlineData(0.5f, 1, 1.5f)]
    [InlineData(0.5f, 4, 1.5f)]
    [InlineData(0.5f, 8, 1.5f)]
    [InlineData(0f, 4, 2f)]
    public void One_step_removes_the_stiffness_share_of_the_stretch_whatever_the_iteration_count(float stiffness, int iterations, float expected)
    {
        var body = new World().CreateGameObject("pair").AddComponent<SoftBody>();
        body.UseGravity = false;
        body.Iterations = iterations;
        body.AddParticle(new Vector3(-1, 0, 0));
        body.AddParticle(new Vector3(1, 0, 0));
        body.AddLink(0, 1, stiffness, restLength: 1f);

        body.Step(1f / 60f);

        Assert.Equal(expected, Vector3.Distance(body.Positions[0], body.Positions[1]), 4);
        // Both ends have the same mass and move equally far, so the midpoint must stay at x = 0.
        Assert.Equal(0f, body.Center.X, 5);
    }

    [Fact]
    public void A_particle_without_mass_holds_and_the_other_takes_the_whole_correction()
    {
        var body = new World().CreateGameObject("pair").AddComponent<SoftBody>();
        body.UseGravity = true;
        // An inverse mass of 0 makes the particle immovable: neither gravity nor the link may
        // shift it, which the exact comparison below relies on.
        body.AddParticle(Vector3.Zero, inverseMass: 0f);
        body.AddParticle(new Vector3(2, 0, 0));
        body.AddLink(0, 1, 1f, restLength: 1f);

        for (var i = 0; i < 30; i++)
        {
            body.Step(1f / 60f);
        }

        Assert.Equal(Vector3.Zero, body.Positions[0]);
        Assert.Equal(1f, body.Positions[1].Length(), 3);
        Assert.True(body.Positions[1].Y < 0, "the free end swings down under gravity");
    }

    /// <summary>
    /// Scales the blob about its centre, so every link is off by the same share, about 25% for both
    /// 1.25 and 0.75. The check for more than 0.2 before the frames run proves there is an error to
    /// remove; without it a scaling that did nothing would pass.
    /// </summary>
    [Theory]
    [InlineData(2, 1.25f)]
    [InlineData(4, 1.25f)]
    [InlineData(8, 1.25f)]
    [InlineData(4, 0.75f)]
    public void A_stretched_or_squashed_blob_springs_back_to_its_rest_lengths(int iterations, float scale)
    {
        var f = new SoftBodyFixture(gravity: false, iterations: iterations);
        var centre = f.Body.Center;
        for (var i = 0; i < f.Body.ParticleCount; i++)
        {
            f.Body.SetPosition(i, centre + (f.Body.Positions[i] - centre) * scale);
        }
        Assert.True(f.MaxLinkError() > 0.2f);

        f.Frames(180);

        Assert.True(f.MaxLinkError() < 0.01f, $"worst link error {f.MaxLinkError():P2}");
        Assert.Equal(1f, f.Body.BoundsSize.Y, 1);
    }

    [Fact]
    public void A_blob_hanging_from_its_top_keeps_its_links_close_to_rest()
    {
        var f = new SoftBodyFixture();
        var top = f.AddTarget("top", f.Body.Center + new Vector3(0, 0.5f, 0));
        f.Attach(top, 0.25f);

        f.Frames(180);

        Assert.True(f.MaxLinkError() < 0.1f, $"worst link error {f.MaxLinkError():P2}");
    }

    /// <summary>
    /// The lowest particle must sit at the ground height of 0.25, and the centre more than 0.3
    /// above it shows that the blob of radius 0.5 has not collapsed flat.
    /// </summary>
    [Fact]
    public void A_blob_dropped_on_the_ground_rests_on_it()
    {
        var f = new SoftBodyFixture();
        f.Body.GroundEnabled = true;
        f.Body.GroundHeight = 0.25f;

        f.Frames(240);

        Assert.Equal(0.25f, f.Body.BoundsMin.Y, 3);
        Assert.True(f.Body.Center.Y > 0.25f + 0.3f, $"centre {f.Body.Center.Y} should stand well above the ground");
        foreach (var p in f.Body.Positions)
        {
            Assert.True(p.Y >= 0.25f - 1e-5f);
        }
    }
}

public class SolverCacheTests
{
    /// <summary>
    /// Builds two free particles 2 apart on a link of rest length 1 and full stiffness. The world
    /// is handed back so that a test can create a pin target in it.
    /// </summary>
    private static SoftBody Pair(out World world)
    {
        world = new World();
        var body = world.CreateGameObject("pair").AddComponent<SoftBody>();
        body.UseGravity = false;
        body.AddParticle(new Vector3(-1, 0, 0));
        body.AddParticle(new Vector3(1, 0, 0));
        body.AddLink(0, 1, 1f, restLength: 1f);
        return body;
    }

    // The solver keeps its own walk of the links; every change after the first step must reach it.
    [Theory]
    [InlineData("mass")]
    [InlineData("link")]
    [InlineData("pin")]
    [InlineData("unpin")]
    public void A_change_after_the_first_step_takes_effect_at_the_next(string change)
    {
        var body = Pair(out var world);
        var target = world.CreateGameObject("target").Transform;
        SoftBodyAttachment? pin = null;
        if (change == "unpin")
        {
            pin = body.GameObject.AddComponent<SoftBodyAttachment>();
            pin.Target = target;
            pin.Particles = [0];
        }
        body.Step(1f / 60f);
        var start = body.Positions[0];
        // Pulls the link far past its rest length, so in the second step particle 0 has to move
        // unless something holds it.
        body.SetPosition(1, new Vector3(3, 0, 0));

        switch (change)
        {
            case "mass":
                body.SetInverseMass(0, 0f);
                break;
            case "link":
                // The new particle lies about 4 above particle 0 on a link of rest length 1, so
                // particle 0 rises only if the solver has picked up both the new particle and the
                // new link.
                body.AddParticle(new Vector3(-1, 4, 0));
                body.AddLink(0, 2, 1f, restLength: 1f);
                break;
            case "pin":
                pin = body.GameObject.AddComponent<SoftBodyAttachment>();
                pin.Target = target;
                pin.Particles = [0];
                break;
            case "unpin":
                pin!.Enabled = false;
                break;
        }
        body.Step(1f / 60f);

        var held = change is "mass" or "pin";
        Assert.Equal(held, body.Positions[0] == start);
        // With two links pulling on particle 0 the first need not be back at length 1, so the link
        // case looks for upward movement instead. In the other cases the single link must return
        // to 1 within 0.01, whether one end or both move.
        var expected = change == "link" ? body.Positions[0].Y > 0.1f : Vector3.Distance(body.Positions[0], body.Positions[1]) is > 0.99f and < 1.01f;
        Assert.True(expected, $"{change}: {body.Positions[0]} {body.Positions[1]}");
    }
}
