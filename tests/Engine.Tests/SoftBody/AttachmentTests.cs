/*
 * Covers how an attachment pins soft-body particles to a target transform: when it captures them,
 * how they follow, and how they are let go. Capturing stores each particle's position in the
 * target's local space, and a pinned particle is then expected at the target's transform of that
 * offset after every step. Most tests build a blob through the fixture, attach a target near its
 * top or bottom, run frames and compare positions with those offsets. The later ones vary the
 * set-up order, with the body, target or particles arriving after the attachment is enabled, and
 * cover a destroyed target and bad particle indices.
 */
using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.SoftBody;

namespace StickyBlob.Engine.Tests.SoftBodies;

using SoftBody = StickyBlob.Engine.SoftBody.SoftBody;

public class AttachmentTests
{
    [Fact]
    public void Enabled_attachments_carry_their_particles_along_a_moving_turning_target_at_the_captured_offsets()
    {
        var f = new SoftBodyFixture();
        var upper = f.AddTarget("upper", new Vector3(0, 2.5f, 0));
        var lower = f.AddTarget("lower", new Vector3(0, 1.5f, 0));
        var up = f.Attach(upper, 0.3f);
        var down = f.Attach(lower, 0.3f);
        Assert.True(up.IsAttached && down.IsAttached);
        // Copied so that the offsets can be compared after the run; they must stay as captured
        // while the target moves and turns.
        var captured = up.Offsets.ToArray();
        for (var i = 0; i < captured.Length; i++)
        {
            Assert.Equal(upper.InverseTransformPoint(f.Body.Positions[up.PinnedParticles[i]]), captured[i]);
        }
        var startCentre = f.Body.Center;

        // Sixty turns of 0.02 radians add up to 1.2 radians on the upper target, enough to expose
        // offsets applied without the rotation.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.02f);
        f.Frames(60, () =>
        {
            upper.Position += new Vector3(0.01f, 0, 0);
            upper.Rotation = turn * upper.Rotation;
            lower.Position += new Vector3(0.01f, 0, 0);
        });

        Assert.Equal(captured, up.Offsets.ToArray());
        foreach (var (attachment, target) in new[] { (up, upper), (down, lower) })
        {
            for (var i = 0; i < attachment.PinnedParticles.Length; i++)
            {
                var expected = target.TransformPoint(attachment.Offsets[i]);
                Assert.True(Vector3.Distance(expected, f.Body.Positions[attachment.PinnedParticles[i]]) < 1e-4f);
            }
        }
        // Both targets move 60 * 0.01 = 0.6 along X. The centre is compared to one decimal only,
        // since the unpinned particles may lag or sway.
        Assert.Equal(startCentre.X + 0.6f, f.Body.Center.X, 1);
    }

    [Fact]
    public void A_disabled_attachment_lets_its_particles_fall_under_gravity()
    {
        var f = new SoftBodyFixture();
        var top = f.AddTarget("top", new Vector3(0, 2.5f, 0));
        var hold = f.Attach(top, 0.3f);
        f.Frames(60);
        // The indices are copied while the hold is active, because they are needed after it has
        // let go.
        var held = hold.PinnedParticles.ToArray();
        Assert.NotEmpty(held);
        // Measured after sixty held frames, so the drop below starts from the hanging pose and not
        // from the freshly built one.
        var hangingY = f.Body.Center.Y;

        hold.Enabled = false;

        Assert.False(hold.IsAttached);
        Assert.All(held, i => Assert.False(f.Body.IsPinned(i)));
        Assert.DoesNotContain(hold, f.Body.Attachments);
        f.Frames(30);
        // Half a second of free fall is 0.5 * 9.81 * 0.25 ≈ 1.23.
        Assert.InRange(hangingY - f.Body.Center.Y, 1.0f, 1.4f);
    }

    [Fact]
    public void Letting_go_of_one_half_keeps_the_other_half_pinned()
    {
        var f = new SoftBodyFixture();
        var upper = f.AddTarget("upper", new Vector3(0, 2.5f, 0));
        var lower = f.AddTarget("lower", new Vector3(0, 1.5f, 0));
        var up = f.Attach(upper, 0.3f);
        var down = f.Attach(lower, 0.3f);
        var upParticles = up.PinnedParticles.ToArray();
        f.Frames(10);

        var atRelease = f.Body.Positions.ToArray();
        up.Enabled = false;
        // The upper target travels 60 * 0.02 = 1.2 along X after the release. A particle still
        // tied to it would move about that far, well past the 0.2 of drift allowed below.
        f.Frames(60, () => upper.Position += new Vector3(0.02f, 0, 0));

        for (var i = 0; i < down.PinnedParticles.Length; i++)
        {
            Assert.True(Vector3.Distance(lower.TransformPoint(down.Offsets[i]), f.Body.Positions[down.PinnedParticles[i]]) < 1e-4f);
        }
        Assert.All(upParticles, i =>
        {
            Assert.False(f.Body.IsPinned(i));
            Assert.True(MathF.Abs(f.Body.Positions[i].X - atRelease[i].X) < 0.2f, "a released particle no longer follows its old target");
        });
    }

    [Fact]
    public void A_blob_template_builds_at_awake_and_its_attachments_find_the_body_above_them()
    {
        var world = new World();
        SoftBodySystem.Install(world);
        // Everything up to EndDormantLoad is set up while the objects are dormant, so the body has
        // its blob settings and the attachment its target and radius before either awakes.
        world.BeginDormantLoad();
        var blob = world.CreateGameObject("blob");
        blob.Transform.Position = new Vector3(3, 1, 0);
        var body = blob.AddComponent<SoftBody>();
        body.Blob = new SoftBlobSettings { Radius = 0.5f, ShellParticles = 40 };
        var sphere = world.CreateGameObject("sphere", blob.Transform);
        sphere.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        // No Body is assigned here; the attachment has to find the one on the parent object.
        var attachment = sphere.AddComponent<SoftBodyAttachment>();
        attachment.Target = sphere.Transform;
        attachment.CaptureRadius = 0.3f;
        world.EndDormantLoad();

        // Forty shell particles and one centre make 41. The centre comes first and sits at the
        // blob's own position.
        Assert.Equal(41, body.ParticleCount);
        Assert.Equal(0, body.BlobLayout.CentreIndex);
        Assert.Equal(new Vector3(3, 1, 0), body.Positions[0]);
        Assert.True(attachment.IsAttached);
        Assert.Same(attachment, Assert.Single(body.Attachments));
    }

    [Fact]
    public void An_attachment_enabled_before_the_particles_exist_captures_on_the_first_step()
    {
        var world = new World();
        SoftBodySystem.Install(world);
        var body = world.CreateGameObject("blob").AddComponent<SoftBody>();
        var target = world.CreateGameObject("target").Transform;
        target.Position = new Vector3(0, 0.5f, 0);
        var attachment = body.GameObject.AddComponent<SoftBodyAttachment>();
        attachment.Target = target;
        attachment.CaptureRadius = 0.3f;
        // The body has no particles yet, so there is nothing to capture and the attachment waits,
        // still enabled.
        Assert.False(attachment.IsAttached);

        SoftBlobBuilder.Build(body, Vector3.Zero, new SoftBlobSettings(), out _);
        world.Frame(1f / 60f);

        Assert.True(attachment.IsAttached);
        Assert.All(attachment.PinnedParticles.ToArray(), i => Assert.True(body.IsPinned(i)));
    }

    [Fact]
    public void An_enabled_attachment_given_its_body_and_target_later_attaches_at_once()
    {
        var f = new SoftBodyFixture();
        var target = f.AddTarget("sphere", new Vector3(0, 2.5f, 0));
        using var log = Log.Capture();

        // The component is enabled as soon as it is added, so it complains about the missing body
        // first; assigning the body makes it try again and complain about the missing target.
        var attachment = f.World.CreateGameObject("loose").AddComponent<SoftBodyAttachment>();
        Assert.True(log.Contains("has no soft body to pin", LogLevel.Warning));
        attachment.Body = f.Body;
        Assert.True(log.Contains("has no target", LogLevel.Warning));
        // Set before the target, because assigning the target completes the set-up and captures at
        // once with the radius in force.
        attachment.CaptureRadius = 0.3f;
        attachment.Target = target;

        Assert.True(attachment.IsAttached);
        Assert.Same(attachment, Assert.Single(f.Body.Attachments));
    }

    [Fact]
    public void Particles_follow_a_target_moved_earlier_in_the_same_fixed_step()
    {
        var f = new SoftBodyFixture();
        var target = f.AddTarget("sphere", new Vector3(0, 2.5f, 0));
        var attachment = f.Attach(target, 0.3f);
        // Stands in for the rigid-body step, which runs before the soft bodies.
        f.World.AddSystem(FramePhase.FixedStep, new MoveEachStep(target, new Vector3(0, 0, 1)), order: 0);

        f.World.Frame(1f / 60f);

        var i = attachment.PinnedParticles[0];
        // The target moves a whole unit in each step, so particles that followed the position from
        // before the move would miss this limit by far.
        Assert.True(Vector3.Distance(target.TransformPoint(attachment.Offsets[0]), f.Body.Positions[i]) < 1e-5f);
    }

    [Fact]
    public void A_destroyed_target_lets_its_particles_go_with_a_warning()
    {
        var f = new SoftBodyFixture();
        var target = f.AddTarget("sphere", new Vector3(0, 2.5f, 0));
        var attachment = f.Attach(target, 0.3f);
        var held = attachment.PinnedParticles.ToArray();
        using var log = Log.Capture();

        f.World.DestroyImmediate(target.GameObject);
        // The release is checked after two frames, so the test does not demand that it happens
        // inside the destroy call.
        f.Frames(2);

        Assert.True(log.Contains("target was destroyed", LogLevel.Warning));
        Assert.False(attachment.IsAttached);
        Assert.All(held, i => Assert.False(f.Body.IsPinned(i)));
    }

    [Fact]
    public void Missing_particles_are_logged_and_skipped_and_the_rest_are_pinned()
    {
        var f = new SoftBodyFixture();
        var target = f.AddTarget("sphere", new Vector3(0, 2.5f, 0));
        using var log = Log.Capture();
        var go = f.World.CreateGameObject("attachment");
        // Inactive while the fields are set, so that the attachment first runs with its body,
        // target and particle list all in place.
        go.SetActive(false);
        var attachment = go.AddComponent<SoftBodyAttachment>();
        attachment.Body = f.Body;
        attachment.Target = target;
        // An explicit list names the particles to pin. One index lies past the end and one below
        // zero; the valid ones around them must be kept in order.
        attachment.Particles = new[] { 1, 999, -1, 2 };
        go.SetActive(true);

        Assert.Equal(new[] { 1, 2 }, attachment.PinnedParticles.ToArray());
        Assert.True(log.Contains("particle 999 does not exist", LogLevel.Warning));
        Assert.True(log.Contains("particle -1 does not exist", LogLevel.Warning));
    }

    /// <summary>
    /// Moves the target by a fixed amount each time the system runs, so the movement happens inside
    /// the fixed step and not between frames.
    /// </summary>
    private sealed class MoveEachStep(Transform target, Vector3 step) : IWorldSystem
    {
        public void Run(World world, FramePhase phase) => target.Position += step;
    }
}
