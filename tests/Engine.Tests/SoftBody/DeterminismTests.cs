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
