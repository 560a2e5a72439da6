/*
 * Runs the same scripted scene with the solver passes done in three ways and requires
 * bit-identical readings. A probe component changes the body during its update and records the
 * centre, box and particle hashes as text, one line per frame. The run in one go is the reference
 * for the other two. A second test steps and disables a body while a step may still be waiting,
 * and compares it with a twin that uses no helper.
 */
using System.Numerics;
using StickyBlob.Engine.Core;

namespace StickyBlob.Engine.Tests.SoftBodies;

using SoftBody = StickyBlob.Engine.SoftBody.SoftBody;

/// <summary>
/// The system hands each step's passes to a helper thread; whatever reads or changes the body afterwards must see
/// exactly what a step run in one go leaves. A helper without a thread runs the passes as late as possible (at the
/// first reader), so a member that forgets to wait reads or changes the particles before the passes and the runs
/// part.
/// </summary>
public class HandedOverStepTests
{
    public enum Mode
    {
        /// <summary>
        /// The system's helper is switched off; this run gives the expected readings.
        /// </summary>
        InOneGo,
        /// <summary>
        /// The helper has no thread, so whoever first needs the body runs the passes, at the same
        /// point in every run.
        /// </summary>
        AtFirstReader,
        /// <summary>
        /// A real thread does the work, so which side runs a given step's passes depends on timing.
        /// </summary>
        OnHelperThread,
    }

    [Fact]
    public void Reads_and_changes_between_steps_see_the_same_body_whoever_runs_the_passes()
    {
        var inOneGo = Run(Mode.InOneGo, out _);
        var late = Run(Mode.AtFirstReader, out var lateHelper);
        var threaded = Run(Mode.OnHelperThread, out var helper);

        // Without a thread the caller must have run the passes of all 90 frames. With one, either
        // side may take a step, so only the sum is fixed.
        Assert.Equal(Frames, lateHelper!.RunByCaller);
        Assert.Equal(Frames, helper!.RunByHelper + helper.RunByCaller);
        Assert.Equal(inOneGo.Count, late.Count);
        for (var i = 0; i < inOneGo.Count; i++)
        {
            Assert.True(inOneGo[i] == late[i], $"read {i} differs with the passes run at the first reader: {inOneGo[i]} vs {late[i]}");
            Assert.True(inOneGo[i] == threaded[i], $"read {i} differs with the passes run on the helper thread: {inOneGo[i]} vs {threaded[i]}");
        }
    }

    [Fact]
    public void A_step_handed_over_ends_before_the_body_is_disabled_or_stepped_by_hand()
    {
        var f = new SoftBodyFixture();
        f.System.Helper = new HelperThread("late", withThread: false);
        var reference = new SoftBodyFixture();
        reference.System.UseHelperThread = false;

        f.Frames(3);
        reference.Frames(3);
        // Stepping by hand comes right after a frame whose passes may still be waiting; those have
        // to finish first, or the two steps would mix.
        f.Body.Step(SoftBodyFixture.Step);
        reference.Body.Step(SoftBodyFixture.Step);
        f.World.Frame(SoftBodyFixture.Step);
        reference.World.Frame(SoftBodyFixture.Step);
        f.Body.Enabled = false;
        reference.Body.Enabled = false;

        // Checked before the positions are read, because that read would itself finish a waiting
        // step and hide a Disable that did not.
        Assert.False(f.System.Helper!.IsPending);
        Assert.Equal(Bits(reference.Body.Positions), Bits(f.Body.Positions));
    }

    private const int Frames = 90;

    private static List<string> Run(Mode mode, out HelperThread? helper)
    {
        var f = new SoftBodyFixture();
        f.System.UseHelperThread = mode != Mode.InOneGo;
        helper = mode switch
        {
            Mode.AtFirstReader => new HelperThread("late", withThread: false),
            Mode.OnHelperThread => new HelperThread("helper"),
            _ => null,
        };
        f.System.Helper = helper;
        // Has no effect until the script turns the ground on at frame 35; frame 37 then raises it
        // while in use.
        f.Body.GroundHeight = 1.65f;
        var target = f.AddTarget("top", new Vector3(0f, 2.5f, 0f));
        var attachment = f.Attach(target, 0.3f);
        var reads = new List<string>();
        var probe = f.World.CreateGameObject("probe").AddComponent<Probe>();
        probe.OnUpdate = frame =>
        {
            var body = f.Body;
            target.Position += new Vector3(0.01f, 0.004f, -0.006f);
            // The change is made before the readings below, so on these frames the changing member
            // meets the waiting passes before any reading here can finish them. The gaps between
            // cases give a difference time to spread through the particles.
            switch (frame)
            {
                case 10:
                    body.Teleport(new Vector3(0.25f, 0f, -0.1f));
                    break;
                case 20:
                    attachment.GameObject.SetActive(false);
                    break;
                case 30:
                    attachment.GameObject.SetActive(true);
                    break;
                case 35:
                    body.GroundEnabled = true;
                    break;
                case 37:
                    body.GroundHeight = 1.7f;
                    break;
                case 39:
                    body.GroundFriction = 0.1f;
                    break;
                case 40:
                    body.SetPosition(3, new Vector3(0.1f, 2.2f, 0.05f), keepVelocity: true);
                    break;
                case 45:
                    body.Iterations = 7;
                    break;
                case 50:
                    body.StopMotion();
                    break;
                case 55:
                    body.SetInverseMass(5, 0f);
                    break;
                case 60:
                    attachment.Recapture();
                    break;
                case 70:
                    body.TeleportTo(new Vector3(1f, 2f, 0f));
                    break;
            }
            reads.Add($"{frame}: centre {Bits(body.Center)} min {Bits(body.BoundsMin)} pinned {body.IsPinned(0)} positions {Hash(body.Positions)} previous {Hash(body.PreviousPositions)}");
        };
        f.Frames(Frames);
        // Takes in the last frame's step as well, after the final probe update.
        reads.Add($"end: {Hash(f.Body.Positions)}");
        return reads;
    }

    /// <summary>
    /// Eight hex digits per component show the exact bits, so even 0 and -0 count as different.
    /// </summary>
    private static string Bits(Vector3 v) =>
        $"{BitConverter.SingleToInt32Bits(v.X):x8}{BitConverter.SingleToInt32Bits(v.Y):x8}{BitConverter.SingleToInt32Bits(v.Z):x8}";

    /// <summary>
    /// Three integers per point in X, Y, Z order; the Y of point 2 lands at index 7.
    /// </summary>
    private static int[] Bits(ReadOnlySpan<Vector3> points)
    {
        var bits = new int[points.Length * 3];
        for (var i = 0; i < points.Length; i++)
        {
            bits[i * 3] = BitConverter.SingleToInt32Bits(points[i].X);
            bits[i * 3 + 1] = BitConverter.SingleToInt32Bits(points[i].Y);
            bits[i * 3 + 2] = BitConverter.SingleToInt32Bits(points[i].Z);
        }
        return bits;
    }

    /// <summary>
    /// HashCode is seeded per process, so these values can be compared between runs within one test
    /// process but not stored as expected results.
    /// </summary>
    private static string Hash(ReadOnlySpan<Vector3> points)
    {
        var hash = new HashCode();
        foreach (var b in Bits(points))
        {
            hash.Add(b);
        }
        return hash.ToHashCode().ToString("x8");
    }

    private sealed class Probe : Component
    {
        private int _frame;

        public Action<int>? OnUpdate { get; set; }

        /// <summary>
        /// Passes 0 on the first update and counts up from there. While no callback is set the
        /// argument is not evaluated, so the count stands still.
        /// </summary>
        protected internal override void Update() => OnUpdate?.Invoke(_frame++);
    }
}
