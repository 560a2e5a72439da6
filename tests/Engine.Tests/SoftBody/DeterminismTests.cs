using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.SoftBody;

namespace StickyBlob.Engine.Tests.SoftBodies;

using SoftBody = StickyBlob.Engine.SoftBody.SoftBody;

public class DeterminismTests
{
    [Fact]
    public void Two_runs_of_the_same_scene_are_bit_identical()
    {
        Assert.Equal(Run(), Run());
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, false)]
    [InlineData(true, true, false)]
    [InlineData(false, false, true)]
    [InlineData(true, true, true)]
    public void The_grouped_walk_ends_where_the_plain_one_link_at_a_time_walk_does(bool holdCentre, bool ground, bool stacked)
    {
        // Several links at a time, and those of a held end only read, must not change a bit of the outcome; nor
        // must a block of links in which one joins two particles at the same place (that link is skipped).
        Assert.Equal(RunJelly(holdCentre, ground, stacked, reference: true), RunJelly(holdCentre, ground, stacked, reference: false));
    }

    [Fact]
    public void A_steady_step_allocates_nothing()
    {
        var f = new SoftBodyFixture();
        f.Attach(f.AddTarget("top", new Vector3(0, 2.5f, 0)), 0.3f);
        f.Body.GroundEnabled = true;
        for (var i = 0; i < 20; i++)
        {
            f.Body.Step(SoftBodyFixture.Step);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            f.Body.Step(SoftBodyFixture.Step);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// The game's jelly (128 shell particles, 6 passes) off the origin, a cap held by a moving sphere that lets go
    /// for a while, optionally its centre held by a turning one and a third of the shell starting on one spot; returns
    /// the raw bits of the final particles.
    /// </summary>
    private static int[] RunJelly(bool holdCentre, bool ground, bool stacked, bool reference)
    {
        var world = new World();
        SoftBodySystem.Install(world);
        var centre = new Vector3(0.3f, 2f, 0.7f);
        var body = world.CreateGameObject("jelly").AddComponent<SoftBody>();
        body.Iterations = 6;
        body.Damping = 0.6f;
        body.GroundEnabled = ground;
        body.GroundHeight = 1.75f;
        body.ReferenceWalk = reference;
        Assert.True(SoftBlobBuilder.Build(body, centre, new SoftBlobSettings { ShellParticles = 128, ShellStiffness = 0.8f, CentreStiffness = 0.25f }, out var layout));
        if (stacked)
        {
            // A third of the shell starts on one spot: the links among those have no direction until the others
            // pull them apart.
            var spot = body.Positions[layout.FirstShellIndex];
            for (var i = layout.FirstShellIndex; i < layout.FirstShellIndex + layout.ShellCount; i += 3)
            {
                body.SetPosition(i, spot);
            }
        }
        var cap = world.CreateGameObject("cap").Transform;
        cap.Position = centre + new Vector3(-0.3f, 0.35f, 0f);
        var core = world.CreateGameObject("core").Transform;
        core.Position = centre;
        var capHold = world.CreateGameObject("cap-hold").AddComponent<SoftBodyAttachment>();
        capHold.Body = body;
        capHold.Target = cap;
        capHold.CaptureRadius = 0.35f;
        if (holdCentre)
        {
            var coreHold = world.CreateGameObject("core-hold").AddComponent<SoftBodyAttachment>();
            coreHold.Body = body;
            coreHold.Target = core;
            coreHold.Particles = [layout.CentreIndex];
        }
        for (var frame = 0; frame < 300; frame++)
        {
            cap.Position = centre + new Vector3(-0.3f + 0.3f * MathF.Sin(frame * 0.05f), 0.35f + 0.2f * MathF.Cos(frame * 0.07f), 0.1f * MathF.Sin(frame * 0.03f));
            core.Rotation = Quaternion.CreateFromYawPitchRoll(frame * 0.01f, frame * 0.02f, 0f);
            capHold.Enabled = frame is < 100 or >= 160;
            world.Frame(SoftBodyFixture.Step);
        }
        var bits = new List<int>();
        foreach (var p in body.Positions)
        {
            bits.Add(BitConverter.SingleToInt32Bits(p.X));
            bits.Add(BitConverter.SingleToInt32Bits(p.Y));
            bits.Add(BitConverter.SingleToInt32Bits(p.Z));
        }
        return bits.ToArray();
    }

    /// <summary>A blob held by a moving, turning sphere, dropped onto the ground halfway; returns the raw bits of the final particles.</summary>
    private static int[] Run()
    {
        var f = new SoftBodyFixture();
        f.Body.GroundEnabled = true;
        f.Body.Damping = 0.2f;
        var sphere = f.AddTarget("sphere", new Vector3(0, 2.5f, 0));
        var hold = f.Attach(sphere, 0.3f);
        var frame = 0;
        f.Frames(240, () =>
        {
            frame++;
            sphere.Position += new Vector3(0.01f, MathF.Sin(frame * 0.1f) * 0.02f, 0);
            sphere.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, frame * 0.03f);
            if (frame == 120)
            {
                hold.Enabled = false;
            }
        });
        var bits = new List<int>();
        foreach (var p in f.Body.Positions)
        {
            bits.Add(BitConverter.SingleToInt32Bits(p.X));
            bits.Add(BitConverter.SingleToInt32Bits(p.Y));
            bits.Add(BitConverter.SingleToInt32Bits(p.Z));
        }
        return bits.ToArray();
    }
}
