/*
 * Checks how the camera manager follows the blob, by position, rotation and lens values worked out
 * by hand. Each test builds its own CameraRig, places Center, and then either calls FollowStep,
 * where one call is one smoothing step, or runs the world when the physics step or a delay is the
 * point. The rig's goal is the watched point plus the configuration's offset, while the camera
 * moves towards its own delta in the rig's local space.
 */
using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Mathematics;
using StickyBlob.Engine.Rendering;
using StickyBlob.Game.Gameplay.Cameras;
using StickyBlob.Game.Gameplay.Player;

namespace StickyBlob.Game.Tests.Cameras;

public class CameraFollowTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Gives degrees from 2 acos |dot|: two rotations 40 degrees apart have a dot of cos 20 = 0.940
    /// and come out as 40. The absolute value makes a quaternion and its negation count as the same
    /// orientation, and the cap at 1 keeps rounding from turning Acos into NaN.
    /// </summary>
    private static float Angle(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))))) * MathUtil.Rad2Deg;

    [Fact]
    public void A_follow_step_glides_the_rig_by_the_critically_damped_factor()
    {
        var rig = new CameraRig();
        rig.Center = new Vector3(0, 0, 10);

        rig.Manager.FollowStep(CameraRig.Dt);
        // Smooth time 10 steps: omega * dt = 2 / 10 = 0.2, and from rest a step keeps
        // (1 + 0.2) / (1 + 0.2 + 0.48 * 0.04 + 0.235 * 0.008) = 1.2 / 1.22108 = 0.982736 of the gap to (0, 4, 2).
        Near(new Vector3(0f, 0.069054f, 0.034527f), rig.Rig.Position, 1e-5f);
    }

    /// <summary>
    /// The rig from the origin to (0, 4, 2) and the camera from its rig's origin to (2, 1, 0), smooth time 10 steps of
    /// 1/60 s, after so many steps: worked by hand from the step above, and each within 0.01 of the exact critically
    /// damped spring from rest, whose gap left after t is (1 + omega t) e^(-omega t) (0.98248, 0.93845, 0.40601, 0.00302).
    /// </summary>
    [Theory]
    [InlineData(1, 0.069054f, 0.034527f, 0.034527f, 0.017263f)]
    [InlineData(2, 0.244223f, 0.122112f, 0.122112f, 0.061056f)]
    [InlineData(10, 2.371679f, 1.185839f, 1.185839f, 0.592920f)]
    [InlineData(40, 3.987795f, 1.993898f, 1.993898f, 0.996949f)]
    public void Rig_and_camera_each_carry_their_own_smoothing_speed_from_step_to_step_without_overshooting(int steps, float rigY, float rigZ, float cameraX, float cameraY)
    {
        // Both movements share the smooth time and start from rest, so they cover the same
        // fraction of their gaps. One step covers about 0.01726, which is 0.06905 of the rig's 4
        // in Y and 0.03453 of the camera's 2 in X.
        var rig = new CameraRig(CameraRig.Make(new Vector3(0, 4, -8), smooth: 10f, delta: new Vector3(2, 1, 0)));
        rig.Center = new Vector3(0, 0, 10);
        var target = new Vector3(0, 4, 2);
        var left = float.MaxValue;

        for (var i = 0; i < steps; i++)
        {
            rig.Manager.FollowStep(CameraRig.Dt);
            var now = Vector3.Distance(target, rig.Rig.Position);
            // Measured on every step, because an overshoot that had settled again by the last step
            // would not show in the final position. The 1e-5 only absorbs rounding.
            Assert.True(now <= left + 1e-5f, $"step {i}: the rig moved away from its goal ({left} -> {now})");
            left = now;
        }

        Near(new Vector3(0f, rigY, rigZ), rig.Rig.Position, 1e-4f);
        Near(new Vector3(cameraX, cameraY, 0f), rig.Camera.Transform.LocalPosition, 1e-4f);
        // The step length cancels out, leaving 2 / 10 per step: 10 steps give 2 and 40 steps give
        // 8.
        var omegaT = 2f / (10f * CameraRig.Dt) * steps * CameraRig.Dt;
        var exactLeft = (1f + omegaT) * MathF.Exp(-omegaT);
        Near(target * (1f - exactLeft), rig.Rig.Position, 0.01f);
    }

    [Fact]
    public void With_no_smoothing_the_field_of_view_jumps_and_the_rig_arrives_at_once()
    {
        var rig = new CameraRig(CameraRig.Make(new Vector3(0, 4, -8), smooth: 0f, fov: 35f));
        rig.Center = new Vector3(3, 1, 2);

        rig.Manager.FollowStep(CameraRig.Dt);
        Assert.Equal(35f, rig.Camera.FieldOfView, 3);
        Near(rig.Center + new Vector3(0, 4, -8), rig.Rig.Position);
    }

    [Fact]
    public void The_rig_watches_the_last_stuck_part_and_turns_its_offset_with_a_ridden_platform()
    {
        // Both smooth times are zero so that a single step lands on the goal, with or without a
        // platform.
        var rig = new CameraRig(CameraRig.Make(new Vector3(0, 4, -8), smooth: 0f, platformSmooth: 0f));
        // The centre lies far from the part, so a rig that still watched the centre would miss the
        // expected (1, 2, 3) + (0, 4, -8) = (1, 6, -5) by a wide margin.
        rig.Center = new Vector3(50, 0, 0);
        var part = rig.Stick(new Vector3(1, 2, 3));
        rig.Manager.FollowStep(CameraRig.Dt);
        Near(new Vector3(1, 6, -5), rig.Rig.Position);

        var platform = rig.World.CreateGameObject("platform").Transform;
        // A quarter turn about Y swings the offset's 8 units of depth onto the X axis and leaves
        // its height of 4 alone, so an offset that was not turned would be clearly off.
        platform.Rotation = MathUtil.Euler(0, 90, 0);
        rig.SignalBus.FireId(MovePlatform.ENABLE_ID, platform);
        rig.Manager.FollowStep(CameraRig.Dt);
        Near(part.Transform.Position + Vector3.Transform(new Vector3(0, 4, -8), platform.Rotation), rig.Rig.Position);

        rig.SignalBus.FireId(MovePlatform.DISABLE_ID, platform);
        rig.Manager.FollowStep(CameraRig.Dt);
        Near(new Vector3(1, 6, -5), rig.Rig.Position);
    }

    [Fact]
    public void Follow_runs_in_the_physics_step_only_while_allowed()
    {
        var rig = new CameraRig();
        rig.Center = new Vector3(0, 0, 10);
        // Thirty frames with the goal at (0, 4, 2) leave the rig at the origin, so following is
        // off until it is allowed.
        rig.Run(0.5f);
        Assert.Equal(Vector3.Zero, rig.Rig.Position);

        // No reposition is asked for, so the movement seen afterwards can only come from the
        // physics step.
        rig.Manager.SetFollowAllowed(true, false, Vector3.Zero);
        rig.Run(0.5f);
        Assert.NotEqual(Vector3.Zero, rig.Rig.Position);
    }

    /// <summary>
    /// A start point very close to the origin counts as not given: 0.005 away still falls back to
    /// the centre, 0.02 away is used as it is.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(0.005f, 0f, 0f, true)]
    [InlineData(0f, 0.02f, 0f, false)]
    public void Following_with_a_reposition_snaps_to_the_start_point_or_near_the_origin_to_the_centre(float x, float y, float z, bool usesCentre)
    {
        var rig = new CameraRig(CameraRig.Make(new Vector3(0, 4, -8), delta: new Vector3(0, 0, -1), fov: 42f));
        rig.Center = new Vector3(5, 0, 5);
        var start = new Vector3(x, y, z);

        // No step runs after this call, so position, aim, camera delta and field of view must all
        // be set by the call itself.
        rig.Manager.SetFollowAllowed(true, true, start);
        var point = usesCentre ? rig.Center : start;
        Near(point + new Vector3(0, 4, -8), rig.Rig.Position);
        Near(Vector3.Normalize(point - rig.Rig.Position), rig.Rig.Forward);
        Assert.Equal(new Vector3(0, 0, -1), rig.Camera.Transform.LocalPosition);
        Assert.Equal(42f, rig.Camera.FieldOfView);
        Assert.True(rig.Camera.UsePhysicalProperties);
    }

    [Fact]
    public void A_later_delayed_switch_cancels_the_waiting_one_and_fires_after_its_own_delay()
    {
        var rig = new CameraRig();
        var first = CameraRig.Make(new Vector3(0, 1, -1));
        var second = CameraRig.Make(new Vector3(0, 2, -2));

        // The first switch is due at 1 s. The second replaces it at 0.5 s and is due at 1.5 s. The
        // check at 1.25 s would catch a first switch that was still alive, and the one at 1.75 s
        // finds the second in place.
        rig.Manager.SetTargetCameraConfig(first, false, 1f);
        rig.Run(0.5f);
        rig.Manager.SetTargetCameraConfig(second, false, 1f);
        rig.Run(0.75f);
        Assert.Same(rig.Config, rig.Manager.CurrentCameraConfig);
        rig.Run(0.5f);
        Assert.Same(second, rig.Manager.CurrentCameraConfig);

        // Null removes the override, so the remote choice applies again, and a zero delay does it
        // within the call.
        rig.Manager.SetTargetCameraConfig(null, false, 0f);
        Assert.Same(rig.Config, rig.Manager.CurrentCameraConfig);
    }

    [Fact]
    public void A_forced_switch_snaps_the_rig_and_a_plain_one_changes_the_view_through_the_follow_step()
    {
        var rig = new CameraRig();
        rig.Center = new Vector3(0, 0, 10);
        var far = CameraRig.Make(new Vector3(0, 20, -20), delta: new Vector3(1, 0, 0), smooth: 10f);

        rig.Manager.SetTargetCameraConfig(far, false);
        Assert.Equal(Vector3.Zero, rig.Rig.Position);
        rig.Manager.FollowStep(CameraRig.Dt);
        // The goal is 22.36 from the origin and one step at this smooth time leaves about 0.983 of
        // that, some 21.97. Below 22.3 shows that the rig moved, above 0.1 that it did not jump.
        Assert.InRange(Vector3.Distance(rig.Rig.Position, new Vector3(0, 20, -10)), 0.1f, 22.3f);

        // The configuration is already the current one, yet forcing it must still snap the rig.
        rig.Manager.SetTargetCameraConfig(far, true);
        Near(new Vector3(0, 20, -10), rig.Rig.Position);
        Assert.Equal(new Vector3(1, 0, 0), rig.Camera.Transform.LocalPosition);
    }

    [Fact]
    public void A_delayed_focus_replaces_the_centre_and_clearing_it_at_once_cancels_a_waiting_one()
    {
        var rig = new CameraRig();
        rig.Center = new Vector3(1, 0, 0);
        var catapult = new FixedCenter(new Vector3(9, 9, 9));

        rig.Manager.SetTargetCenterPosition(catapult, 0.5f);
        Assert.Equal(rig.Center, rig.Manager.TargetCenter);
        rig.Run(0.6f);
        Assert.Equal(catapult.Center, rig.Manager.TargetCenter);

        // The last call has to cancel the focus queued just before it; otherwise the catapult
        // would become the centre again 0.5 s later, within the run below.
        rig.Manager.SetTargetCenterPosition(null, 0f);
        rig.Manager.SetTargetCenterPosition(catapult, 0.5f);
        rig.Manager.SetTargetCenterPosition(null, 0f);
        rig.Run(0.6f);
        Assert.Equal(rig.Center, rig.Manager.TargetCenter);
    }

    [Fact]
    public void The_remote_type_picks_the_old_or_the_new_configuration()
    {
        var rig = new CameraRig();
        Assert.Same(rig.Config, rig.Manager.CurrentCameraConfig);
        rig.Remote.SetJsonToConfig(CameraRemoteConfig.CAMERA_CONFIG_TYPE_KEY, "OldConfig");
        Assert.Equal(CameraConfigType.OldConfig, rig.Remote.CameraConfigType);
        Assert.Same(rig.Remote.m_oldCameraConfig, rig.Manager.CurrentCameraConfig);
    }

    [Fact]
    public void The_turn_takes_the_short_way_when_the_rotation_comes_with_the_other_sign()
    {
        var rig = new CameraRig(CameraRig.Make(new Vector3(0, 0, -10), smooth: 0f, turn: 30f));
        rig.Center = Vector3.Zero;
        // The start point is only 0.001 from the origin, so the snap uses Center and the rig looks
        // from (0, 0, -10) to the origin. That rotation is the goal of both steps below, and a
        // turn speed of 30 over 1/60 s blends by 0.5.
        rig.Manager.SetFollowAllowed(true, true, new Vector3(0, 0, 0.001f));
        var look = rig.Rig.Rotation;

        // Same orientation, opposite sign: a componentwise blend at 0.5 would be the zero quaternion.
        rig.Rig.Rotation = Quaternion.Negate(look);
        rig.Manager.FollowStep(1f / 60f);
        Assert.False(float.IsNaN(rig.Rig.Rotation.W));
        Assert.True(Angle(look, rig.Rig.Rotation) < 0.01f);

        // 40 degrees off with the other sign: the step closes half the gap instead of turning away.
        var off = Quaternion.Negate(look * MathUtil.Euler(0, 40, 0));
        rig.Rig.Rotation = off;
        rig.Manager.FollowStep(1f / 60f);
        // Half of 40 is 20, with some room for the kind of blend. Turning the long way round would
        // leave the range.
        Assert.InRange(Angle(look, rig.Rig.Rotation), 15f, 25f);
    }

    [Fact]
    public void A_destroyed_stuck_part_is_never_read_and_level_teardown_stops_following()
    {
        var rig = new CameraRig(CameraRig.Make(new Vector3(0, 4, -8), smooth: 0f));
        rig.Center = new Vector3(2, 0, 0);
        var part = rig.Stick(new Vector3(10, 0, 0));
        rig.Manager.SetFollowAllowed(true, false, Vector3.Zero);
        // The destroyed part is still the last one stuck, so the next step has to fall back to the
        // centre: (2, 0, 0) + (0, 4, -8), not a point near X = 10.
        rig.World.DestroyImmediate(part.GameObject);

        rig.Manager.FollowStep(CameraRig.Dt);
        Near(new Vector3(2, 4, -8), rig.Rig.Position);

        // A living part is stuck again so that DeInit has a transform to let go of.
        rig.Stick(new Vector3(10, 0, 0));
        rig.Manager.DeInit();
        Assert.False(rig.Manager.IsFollow);
        Assert.Null(rig.Manager.LastStickTransform);
        // Moves the goal away, so a follow that was still running would pull the rig towards X =
        // 7.
        rig.Center = new Vector3(7, 0, 0);
        rig.Run(0.2f);
        Near(new Vector3(2, 4, -8), rig.Rig.Position);
    }

    private sealed record FixedCenter(Vector3 Center) : ICenterPosition;
}
