/*
 * Pins down the timing of the obstacles: when each one waits, moves, turns, sounds and repeats.
 * Most tests build an obstacle with ObstacleRig, adjust its fields before the first frame, then
 * step to chosen moments and compare the target's position or angle and the number of sounds.
 * Times passed to RunTo count from the start of the test, not from the previous call. Checks just
 * before and just after a moment, such as 2.45 s and 2.55 s, enclose it within three frames on
 * either side.
 */
using System.Numerics;
using StickyBlob.Engine.Mathematics;
using StickyBlob.Game.Gameplay.Obstacles;

namespace StickyBlob.Game.Tests.Obstacles;

public class ObstacleTimelineTests
{
    private static readonly Vector3 Start = new(0, 3, 0);
    private static readonly Vector3 End = new(0, 0, 0);

    /// <summary>
    /// Brings the angle into a signed range so that clockwise turns read as negative: 270 becomes
    /// -90, while 90 stays 90.
    /// </summary>
    private static float ZAngle(PointedSequence o)
    {
        var z = MathUtil.ToEuler(o.MoveTarget!.LocalRotation).Z;
        return z > 180f ? z - 360f : z;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The absolute value is needed because a quaternion and its negation are the same rotation.
    /// The limit of 0.9999 allows a difference of about 1.6 degrees.
    /// </summary>
    private static void SameTurn(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"expected {expected}, got {actual}");

    [Fact]
    public void The_guillotine_trembles_for_its_start_delay_then_drops_and_rises_back()
    {
        var rig = new ObstacleRig();
        var blade = rig.Obstacle<BladeGuillotine>(Start, End);
        blade.m_startDelay = 1f;

        rig.RunTo(0.5f);
        var shaken = blade.MoveTarget!.Position;
        Assert.NotEqual(Start, shaken);
        // The shake may reach 0.1 on each axis, so the farthest point is the corner of that cube,
        // 0.1 times the root of 3, or about 0.173 from the start.
        Assert.True(Vector3.Distance(Start, shaken) <= 0.1f * MathF.Sqrt(3f) + 1e-4f, $"shake too strong: {shaken}");
        Assert.Equal(0, rig.Sounds);

        rig.RunTo(1f);
        // The tremble has to end exactly on the start position, or the drop would begin from a
        // shifted point.
        Near(Start, blade.MoveTarget.Position);
        Assert.Equal(1, rig.Sounds);

        rig.RunTo(2f);
        Near(End, blade.MoveTarget.Position);
        rig.RunTo(3f);
        Near(Start, blade.MoveTarget.Position);
        Assert.Equal(3f, blade.CurrentSequence!.Duration, 4);

        // The delay belongs to the repeated sequence: the second round starts at 3 s, trembles for
        // 1 s and sounds again at 4 s.
        rig.RunTo(4f);
        Assert.Equal(2, rig.Sounds);
    }

    [Fact]
    public void The_ping_pong_rotate_holds_its_turn_until_two_and_a_half_seconds_then_turns_back()
    {
        var rig = new ObstacleRig();
        var blade = rig.Obstacle<BladePingPongRotate>(Start, Start);
        blade.m_rotateAngle = 90f;

        rig.RunTo(1f);
        // A rotate angle of 90 turns the blade to -90 about Z.
        Assert.Equal(-90f, ZAngle(blade), 2);
        rig.RunTo(2.45f);
        Assert.Equal(-90f, ZAngle(blade), 2);
        Assert.Equal(0, rig.Sounds);

        rig.RunTo(2.55f);
        Assert.Equal(1, rig.Sounds);
        // Three frames after the mark the blade must have come back by more than half a degree,
        // which shows that the sound and the return start together.
        Assert.True(ZAngle(blade) > -90f + 0.5f, "the return starts after the sound");
        rig.RunTo(3.5f);
        Assert.Equal(0f, ZAngle(blade), 2);
        Assert.Equal(3.5f, blade.CurrentSequence!.Duration, 4);
    }

    [Fact]
    public void The_ping_pong_rotate_mark_comes_again_in_every_repetition()
    {
        var rig = new ObstacleRig();
        var blade = rig.Obstacle<BladePingPongRotate>(Start, Start);
        blade.m_rotateAngle = 90f;

        // The second repetition starts at 3.5 s: turned by 4.5 s, held until its own mark at 6 s.
        rig.RunTo(5.95f);
        // This one sound is from the first repetition, at 2.5 s; the second follows at 3.5 + 2.5 =
        // 6 s.
        Assert.Equal(1, rig.Sounds);
        Assert.Equal(-90f, ZAngle(blade), 2);
        rig.RunTo(6.05f);
        Assert.Equal(2, rig.Sounds);
        rig.RunTo(7f);
        Assert.Equal(0f, ZAngle(blade), 2);
    }

    [Fact]
    public void A_ping_pong_rotate_longer_than_the_mark_sounds_during_its_turn_and_returns_right_after()
    {
        var rig = new ObstacleRig();
        var blade = rig.Obstacle<BladePingPongRotate>(Start, Start);
        blade.m_rotateAngle = 90f;
        // The turn now runs from 2 s to 3 s, so the 2.5 s mark falls in the middle of it.
        blade.m_startDelay = 2f;
        blade.m_moveForwardDuration = 1f;
        blade.m_forwardEase = Engine.Tweening.Ease.Linear;

        rig.RunTo(2.55f);
        Assert.Equal(1, rig.Sounds);
        // With the linear ease the blade is at about 0.55 of its turn here, near -49.5 degrees.
        // The range shows that the sound did not wait for the turn to finish.
        Assert.InRange(ZAngle(blade), -90f, -1f);
        // 2 s of delay, 1 s forward and 1 s back: once the mark has passed, no hold is added
        // between the turns.
        Assert.Equal(4f, blade.CurrentSequence!.Duration, 4);
    }

    [Fact]
    public void Move_and_rotate_turns_before_it_moves_and_plays_back_on_every_second_repetition()
    {
        var rig = new ObstacleRig();
        var mover = rig.Obstacle<MoveAndRotateLoopedSequence>(Start, End);
        mover.m_rotationAngle = new Vector3(0, 90, 0);
        var turned = MathUtil.Euler(0, 90, 0);

        rig.RunTo(0.75f);
        SameTurn(Quaternion.Identity, mover.MoveTarget!.Rotation);
        rig.RunTo(0.95f);
        Assert.False(MathF.Abs(Quaternion.Dot(Quaternion.Identity, mover.MoveTarget.Rotation)) > 0.9999f, "the turn starts at 0.8 s");
        // The turn is already visible while the position has not changed, so the rotation leads
        // the move.
        Near(Start, mover.MoveTarget.Position);

        rig.RunTo(3.5f);
        Near(End, mover.MoveTarget.Position);
        SameTurn(turned, mover.MoveTarget.Rotation);
        Assert.Equal(3.5f, mover.CurrentSequence!.Duration, 4);

        // The second repetition runs backwards, so 4.5 s matches 2.5 s of the forward pass, when
        // the target had already arrived at the end point.
        rig.RunTo(4.5f);
        Near(End, mover.MoveTarget.Position);
        rig.RunTo(7f);
        Near(Start, mover.MoveTarget.Position);
        SameTurn(Quaternion.Identity, mover.MoveTarget.Rotation);

        // The third repetition runs forwards again and ends at 3 × 3.5 = 10.5 s.
        rig.RunTo(10.5f);
        Near(End, mover.MoveTarget.Position);
    }

    [Fact]
    public void The_rotor_turns_half_a_revolution_per_repetition_and_sounds_at_each()
    {
        var rig = new ObstacleRig();
        var rotor = rig.Obstacle<BladeRotor>(Start, Start);

        rig.RunTo(1f);
        Assert.Equal(-90f, ZAngle(rotor), 1);
        rig.RunTo(1.95f);
        // A steady turn would read -175.5 here and fail, so the range also shows that the rotor
        // slows down towards the end of each half revolution.
        Assert.InRange(ZAngle(rotor), -180f, -179f);
        rig.RunTo(2f);
        Assert.Equal(1, rig.Sounds);
        rig.RunTo(4f);
        Assert.Equal(2, rig.Sounds);
    }

    [Theory]
    [InlineData(typeof(Saw), 0f, 1f, 2f)]
    [InlineData(typeof(MovingPlatform), 1f, 4f, 8f)]
    public void Saws_and_platforms_travel_to_the_end_point_and_back_in_silence(Type type, float leaves, float arrives, float home)
    {
        var rig = new ObstacleRig();
        // The generic builder needs its type at compile time, so the type from the test data is
        // mapped by hand. Any type other than Saw builds a MovingPlatform, so a new data row needs
        // a new branch here.
        var obstacle = type == typeof(Saw) ? (PointedSequence)rig.Obstacle<Saw>(Start, End) : rig.Obstacle<MovingPlatform>(Start, End);

        // For the saw this is 0 s, so no frame runs and the untouched start position is checked;
        // the platform must still be waiting at 1 s.
        rig.RunTo(leaves);
        Near(Start, obstacle.MoveTarget!.Position);
        rig.RunTo(arrives);
        Near(End, obstacle.MoveTarget.Position);
        rig.RunTo(home);
        Near(Start, obstacle.MoveTarget.Position);
        Assert.Equal(0, rig.Sounds);
    }

    [Fact]
    public void A_ping_pong_move_that_starts_on_its_end_point_still_waits_and_sounds()
    {
        var rig = new ObstacleRig();
        // Start and end coincide, so the move covers no distance; its time must still pass, or the
        // sounds and the 3 s duration would shift.
        var blade = rig.Obstacle<BladePingPongMove>(End, End);

        rig.RunTo(3f);
        Assert.Equal(2, rig.Sounds);
        Near(End, blade.MoveTarget!.Position);
        Assert.Equal(3f, blade.CurrentSequence!.Duration, 4);
    }

    [Theory]
    [InlineData(false, false, 0)]
    [InlineData(true, false, 0)]
    [InlineData(true, true, 1)]
    public void The_move_end_sound_plays_only_from_an_enabled_source(bool hasSource, bool enabled, int expected)
    {
        var rig = new ObstacleRig();
        var blade = rig.Obstacle<BladeRotor>(Start, Start, sound: hasSource);
        if (hasSource)
        {
            blade.m_audioSource!.Enabled = enabled;
        }

        // Called directly with no frame run, so no sound from the rotor's own sequence can enter
        // the count.
        blade.OnMoveEnd();
        Assert.Equal(expected, rig.Sounds);
    }

    [Fact]
    public void Disabling_an_obstacle_stops_it_for_good()
    {
        var rig = new ObstacleRig();
        var saw = rig.Obstacle<Saw>(Start, End);
        rig.RunTo(0.5f);
        var stopped = saw.MoveTarget!.Position;

        // Switched off and on with no frame in between: the sequence has to be dropped at the
        // moment of disabling, and enabling must not build a new one.
        saw.Enabled = false;
        saw.Enabled = true;
        rig.RunTo(3f);
        Assert.Null(saw.CurrentSequence);
        Assert.Equal(stopped, saw.MoveTarget.Position);
        // No tween is left in the manager, so the sequence was removed and not merely paused.
        Assert.Equal(0, rig.Tweens.ActiveCount);
    }

    [Fact]
    public void Set_point_makes_a_missing_end_point_under_the_targets_parent_on_the_target()
    {
        var rig = new ObstacleRig();
        var saw = rig.Obstacle<Saw>(Start, End);
        saw.m_endPoint = null;

        saw.SetPoint();
        Assert.Equal(PointedSequence.END_POINT_NAME, saw.EndPoint!.GameObject.Name);
        Assert.Same(saw.MoveTarget!.Parent, saw.EndPoint.Parent);
        // The end point built by the rig still exists 3 units lower, so this position shows that a
        // new one was made on the target.
        Near(Start, saw.EndPoint.Position);
    }

    [Theory]
    [InlineData(typeof(BladeRotor), false)]
    [InlineData(typeof(BladePingPongRotate), false)]
    [InlineData(typeof(BladeGuillotine), true)]
    [InlineData(typeof(BladePingPongMove), true)]
    public void Only_obstacles_that_travel_to_an_end_point_warn_when_it_is_missing(Type type, bool warns)
    {
        var rig = new ObstacleRig();
        using var log = StickyBlob.Engine.Logging.Log.Capture();
        var root = rig.World.CreateGameObject(type.Name);
        var target = rig.World.CreateGameObject("Target", root.Transform);
        // Built by hand because the rig's builder always supplies an end point. The root is
        // inactive while the component is added, so the target is set before the obstacle comes
        // alive and the missing end point is the one thing it can warn about.
        root.SetActive(false);
        var obstacle = (PointedSequence)root.AddComponent(type);
        obstacle.m_moveTarget = target.Transform;
        root.SetActive(true);
        rig.RunTo(0.1f);
        Assert.Equal(warns, log.Contains("no end point", StickyBlob.Engine.Logging.LogLevel.Warning));
    }
}
