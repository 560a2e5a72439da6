using System.Numerics;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Physics;
using StickyBlob.Game.Gameplay.Level;

namespace StickyBlob.Game.Tests.Level;

/// <summary>How a run ends and what the level root tells the state machine, two seconds later and once.</summary>
public class LevelOutcomeTests
{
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
        rig.Level.OnPlayerFail();

        rig.Run(5f);
        Assert.Equal([true], rig.Reports);
    }

    [Fact]
    public void Touching_the_finish_while_dead_and_then_sticking_is_no_finish()
    {
        var rig = Started();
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
        rig.Container.InjectGameObject(volume.GameObject);
        foreach (var part in rig.Up.Concat(rig.Down))
        {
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

        Assert.Equal([false, false], rig.Reports);
    }

    [Fact]
    public void A_level_without_a_start_point_says_so_and_still_starts()
    {
        var rig = new LevelRig();
        rig.Level.m_startPoint = null;
        using var log = Log.Capture();
        rig.Level.Initialize(null);

        Assert.True(log.Contains("no start point"));
        Assert.True(rig.Player.IsAlive);
    }
}
