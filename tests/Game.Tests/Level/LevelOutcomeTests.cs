/*
 * Ends runs in each of the ways the game knows and reads the level's answers from Reports, where
 * true is a completed level and false a failed one. Started arms the level and sets the player
 * moving, a test then causes an end, and Run lets the two-second delay pass, mostly checked just
 * before and just after it is due. The first outcome closes the run until the level is initialised
 * again. The last two tests follow the cameras through the same calls.
 */
using System.Numerics;
using Korvel.GameCore.States;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Physics;
using StickyBlob.Game.Gameplay.Level;
using StickyBlob.Game.Gameplay.Player;

namespace StickyBlob.Game.Tests.Level;

/// <summary>How a run ends and what the level root tells the state machine, two seconds later and once.</summary>
[Collection(SharedTargetCollection.Name)]
public class LevelOutcomeTests
{
    /// <summary>
    /// The flag decides what the finish means: without the catapult, sticking to it completes the
    /// level; with it, the run goes on to the throw.
    /// </summary>
    private static LevelRig Started(bool catapult = false)
    {
        var rig = new LevelRig();
        rig.Config.IsFinishCatapult = catapult;
        rig.Level.Initialize(null);
        rig.Player.StartMoving();
        return rig;
    }

    [Fact]
    public void The_player_stands_on_the_start_point_before_its_blob_is_built()
    {
        var rig = new LevelRig(withBlob: false);
        // Far from the start point, so the equality below can hold only if Initialize moves the
        // player. It holds without any blob in the rig.
        rig.Player.Transform.Position = new Vector3(50f, 50f, 50f);
        rig.Level.Initialize(null);

        Assert.Equal(rig.Level.StartPoint!.Position, rig.Player.Transform.Position);
        Assert.True(rig.Player.IsAlive);
    }

    [Fact]
    public void A_failure_is_reported_two_seconds_after_it_happens()
    {
        var rig = Started();
        rig.Player.FallPlayer();

        // The checks at 1.9 s and 2.1 s enclose the two seconds with six frames to spare on each
        // side, so rounding to frames does not matter.
        rig.Run(1.9f);
        Assert.Empty(rig.Reports);
        rig.Run(0.2f);
        Assert.Equal([false], rig.Reports);
    }

    [Fact]
    public void A_win_ends_the_run_so_a_later_fall_trap_or_timer_reports_nothing_more()
    {
        var rig = Started();
        rig.TouchFinishAndStick();
        rig.Player.IsAlive = true; // the finish does not end life; later causes must still be ignored
        rig.Player.FallPlayer();
        // Goes straight to the level, so here it is the level itself, not the player, that must
        // ignore the late failure.
        rig.Level.OnPlayerFail();

        rig.Run(5f);
        Assert.Equal([true], rig.Reports);
    }

    [Fact]
    public void Touching_the_finish_while_dead_and_then_sticking_is_no_finish()
    {
        var rig = Started();
        // The finish must check for life at the touch: a dead blob that touches and then sticks
        // sends no event, so not even a failure is reported.
        rig.Player.IsAlive = false;
        rig.TouchFinishAndStick();

        rig.Run(3f);
        Assert.Empty(rig.Reports);
        Assert.False(rig.Finish.IsSendEvent);
    }

    [Fact]
    public void A_fall_after_the_catapult_throw_completes_the_level()
    {
        var rig = Started(catapult: true);
        rig.TouchFinishAndStick();
        Assert.True(rig.Player.IsThrow);
        Assert.True(rig.Catapult.IsSubscribed);

        // Makes sure that the fall counts. With IsThrow set it completes the level instead of
        // failing it, and the outcome also takes the catapult off the touch input.
        rig.Player.IsAlive = true;
        rig.Player.FallPlayer();
        rig.Run(2.1f);
        Assert.Equal([true], rig.Reports);
        Assert.False(rig.Catapult.IsSubscribed);
    }

    [Fact]
    public void A_throw_without_any_outcome_completes_the_level_after_the_time_out()
    {
        var rig = Started(catapult: true);
        rig.TouchFinishAndStick();
        rig.Run(1.3f); // the hands have arrived
        rig.Fingers.Push(0, StickyBlob.Engine.Input.TouchPhase.Down, 540f, 1500f);
        rig.Run(0.1f);
        rig.Fingers.Push(0, StickyBlob.Engine.Input.TouchPhase.Up, 540f, 1500f);
        rig.Run(0.1f);
        Assert.Equal(StickyBlob.Game.Gameplay.Catapult.CatapultController.ECatapultState.throwing, rig.Catapult.State);

        // The time-out has to run out first and the usual two seconds follow, so the report is due
        // about ThrowOutcomeTimeout + 2 s after the release: not yet here, but within the next 0.3
        // s.
        rig.Run(rig.Catapult.ThrowOutcomeTimeout + 1.9f);
        Assert.Empty(rig.Reports);
        rig.Run(0.3f);
        Assert.Equal([true], rig.Reports);
    }

    [Fact]
    public void A_lose_volume_reports_once_even_when_several_parts_enter_it()
    {
        var rig = Started();
        var volume = rig.World.CreateGameObject("Lose").AddComponent<LoseTrigger>();
        // The volume is created after the rig was wired, so it has to be given its dependencies by
        // hand.
        rig.Container.InjectGameObject(volume.GameObject);
        foreach (var part in rig.Up.Concat(rig.Down))
        {
            // Called directly for each part, as a blob falling in would do, and IsSendEvent stays
            // set after the first.
            volume.OnTriggerEnter(part.GetComponent<Collider>()!);
        }

        rig.Run(3f);
        Assert.Equal([false], rig.Reports);
        Assert.True(volume.IsSendEvent);
    }

    [Fact]
    public void Initialising_again_re_arms_the_report_and_the_finish_without_doubling_subscriptions()
    {
        var rig = Started();
        rig.Player.FallPlayer();
        rig.Run(2.1f);
        rig.Level.DeInitialize();
        rig.Level.Initialize(null);
        rig.Player.StartMoving();
        rig.Player.FallPlayer();
        rig.Run(2.1f);

        // A single entry would mean that the second run was never armed for reporting, a third
        // that a subscription was held twice.
        Assert.Equal([false, false], rig.Reports);
    }

    [Fact]
    public void A_level_without_a_start_point_says_so_and_still_starts()
    {
        var rig = new LevelRig();
        // A missing start point is logged and not thrown, and the player is still brought to life.
        rig.Level.m_startPoint = null;
        using var log = Log.Capture();
        rig.Level.Initialize(null);

        Assert.True(log.Contains("no start point"));
        Assert.True(rig.Player.IsAlive);
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Ends a run the way <paramref name="cause"/> does.</summary>
    private static void End(LevelRig rig, string cause)
    {
        // A name without a case here ends nothing, so the strings in the theory's data and in its
        // list of later causes must match these exactly.
        switch (cause)
        {
            case "timer":
                rig.Player.OnStickDisable();
                break;
            case "fall":
                rig.Player.FallPlayer();
                break;
            case "push":
                rig.Player.PushPlayer(new Vector3(0f, 0f, 5f));
                break;
            case "slice":
                rig.Player.SeparatePlayer(rig.Player.Center);
                break;
            case "finish":
                rig.TouchFinishAndStick();
                break;
            // Only meaningful on a rig started with the catapult, where the finish leaves the run
            // open for the fall to close.
            case "catapult, then fall":
                rig.TouchFinishAndStick();
                rig.Player.FallPlayer();
                break;
            case "catapult, then target":
                rig.TouchFinishAndStick();
                rig.Player.ReachTarget();
                break;
        }
    }

    /// <summary>
    /// The columns are cause, catapult, reported result and confetti. A fall after the throw
    /// completes the level but shows no confetti; only the finish itself or a reached target does.
    /// </summary>
    [Theory]
    [InlineData("timer", false, false, false)]
    [InlineData("fall", false, false, false)]
    [InlineData("push", false, false, false)]
    [InlineData("slice", false, false, false)]
    [InlineData("finish", false, true, true)]
    [InlineData("catapult, then fall", true, true, false)]
    [InlineData("catapult, then target", true, true, true)]
    public void Each_end_of_a_run_is_reported_once_two_seconds_after_it(string cause, bool catapult, bool complete, bool confetti)
    {
        var rig = Started(catapult);
        End(rig, cause);
        // The confetti is decided at the end of the run, two seconds ahead of the report.
        Assert.Equal(confetti, rig.Confetti.IsPlaying);
        rig.Run(1.9f);
        Assert.Empty(rig.Reports);
        rig.Run(0.2f);
        Assert.Equal([complete], rig.Reports);

        // Nothing afterwards reports again: no other cause, no target, no throw time-out.
        rig.Player.IsAlive = true;
        foreach (var later in new[] { "timer", "fall", "push", "slice", "finish", "catapult, then target" })
        {
            // A cause can leave the player dead, and a dead player may ignore the next one, so
            // life is restored each time to let every cause really reach the level.
            rig.Player.IsAlive = true;
            End(rig, later);
        }
        // Covers the throw time-out plus the two-second delay with a second to spare, so a late
        // report would still be caught.
        rig.Run(rig.Catapult.ThrowOutcomeTimeout + 3f);
        Assert.Equal([complete], rig.Reports);
    }

    [Fact]
    public void Objects_other_than_the_blob_neither_arm_the_finish_nor_fall_into_a_lose_volume()
    {
        var rig = Started();
        var volume = rig.World.CreateGameObject("Lose").AddComponent<LoseTrigger>();
        rig.Container.InjectGameObject(volume.GameObject);
        var rock = rig.World.CreateGameObject("Rock").AddComponent<SphereCollider>();

        volume.OnTriggerEnter(rock);
        rig.Finish.OnCollisionEnter(LevelRig.CollisionWith(rock));
        // A real blob part, but the only contact before it was the rock. The finish needs a touch
        // by the blob first and the sticking second, so this alone must not count.
        rig.Finish.OnStickyCollision(rig.Up[0]);
        rig.Run(3f);

        Assert.Empty(rig.Reports);
        Assert.True(rig.Player.IsAlive);
        Assert.False(volume.IsSendEvent);
        Assert.False(rig.Finish.WasCollision);
    }

    [Fact]
    public void A_level_shown_after_its_sub_level_start_was_entered_starts_the_player_at_once()
    {
        var rig = new LevelRig();
        // The state is entered before the level is armed, so Initialize has to notice that it has
        // already happened; no later event will start the player.
        rig.Proxy.OnStateEnter(new SubLevelStartState());
        rig.Level.Initialize(null);

        var controller = rig.Player.StickyPlayerController;
        Assert.True(controller.IsMovementAllowed);
        Assert.All(rig.Up.Concat(rig.Down), p => Assert.True(p.IsStickAllowed && p.IsTimerAllowed));
        // The pivot is on the starting pair, stuck where this level placed it.
        var start = rig.Up.Concat(rig.Down).Where(p => p.PairIndex == 0).ToList();
        Assert.All(start, p => Assert.True(p.IsStick));
        Near((start[0].Rigidbody.Position + start[1].Rigidbody.Position) * 0.5f, controller.ReferencePoint!.Position);
    }

    [Fact]
    public void The_cameras_snap_to_the_start_follow_the_run_and_let_go_of_the_level_when_it_is_hidden()
    {
        var rig = new LevelRig(withCameras: true);
        var cameras = rig.Cameras!;
        rig.Level.Initialize(null);
        Assert.True(cameras.IsFollow);
        // No frame has run since Initialize, so this position comes from the snap and not from
        // following.
        Near(rig.Level.StartPoint!.Position + rig.RemoteCamera.CameraOffset, cameras.Transform.Position);

        rig.Player.StartMoving();
        rig.Signals.Fire(rig.Down[1]);
        Assert.Same(rig.Down[1].Transform, cameras.LastStickTransform);
        rig.Level.DeInitialize();
        Assert.False(cameras.IsFollow);
        Assert.Null(cameras.LastStickTransform);

        // A failed run stops them too.
        rig.Level.Initialize(null);
        rig.Player.StartMoving();
        Assert.True(cameras.IsFollow);
        // Following stops within the call, without waiting for the delayed report.
        rig.Player.FallPlayer();
        Assert.False(cameras.IsFollow);
    }

    [Fact]
    public void The_finish_catapult_takes_the_cameras_one_second_after_the_finish()
    {
        var rig = new LevelRig(withCameras: true);
        rig.Config.IsFinishCatapult = true;
        var cameras = rig.Cameras!;
        rig.Level.Initialize(null);
        rig.Player.StartMoving();
        // Gives the cameras a last stuck part, and the next line stops them following, so that the
        // finish has both to clear and to switch back on.
        rig.Signals.Fire(rig.Down[1]);
        cameras.IsFollow = false;

        rig.TouchFinishAndStick();
        Assert.Null(cameras.LastStickTransform);
        Assert.True(cameras.IsFollow);
        // The switch is due one second after the finish: at 0.9 s the remote choice still holds,
        // at 1.1 s the catapult's configuration has taken over.
        rig.Run(0.9f);
        Assert.Same(rig.RemoteCamera, cameras.CurrentCameraConfig);
        rig.Run(0.2f);
        Assert.Same(rig.CatapultCamera, cameras.CurrentCameraConfig);

        // The next level is back on the remote choice at once.
        rig.Level.DeInitialize();
        rig.Level.Initialize(null);
        Assert.Same(rig.RemoteCamera, cameras.CurrentCameraConfig);
    }
}
