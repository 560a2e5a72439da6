/*
 * Takes the finish slingshot from the touch of the finish to the throw. AtFinish leaves the
 * controller waiting; about 1.3 s later the hands have arrived and it changes to aim, and lifting
 * the aiming finger changes it to throwing. Finger events are queued and take effect in the frames
 * run afterwards, so a test must first run the hands in, then push, then run again. The class
 * belongs to a shared xUnit collection, so it does not run in parallel with the other classes of
 * that collection.
 */
using System.Numerics;
using StickyBlob.Engine.Input;
using StickyBlob.Engine.Logging;
using StickyBlob.Game.Gameplay.Catapult;

namespace StickyBlob.Game.Tests.Level;

/// <summary>The finish slingshot: which half it holds, how the finger aims, and what the throw does.</summary>
[Collection(SharedTargetCollection.Name)]
public class CatapultTests
{
    /// <summary>
    /// The counts are the parts in the upper and lower half. The catapult is set up on return but
    /// still waiting, so a test that aims has to run 1.3 s first.
    /// </summary>
    private static LevelRig AtFinish(int up = 2, int down = 2)
    {
        var rig = new LevelRig(up, down);
        rig.Config.IsFinishCatapult = true;
        rig.Level.Initialize(null);
        rig.Player.StartMoving();
        rig.TouchFinishAndStick();
        return rig;
    }

    [Theory]
    [InlineData(3, 2)]
    [InlineData(2, 3)]
    public void Halves_of_different_sizes_are_each_taken_over_in_full(int up, int down)
    {
        var rig = new LevelRig(up, down);
        rig.Config.IsFinishCatapult = true;
        rig.Level.Initialize(null);
        // With no lower part stuck, the upper half is the one held and the lower one pulled. The
        // sizes differ in both directions, so a loop bounded by the other half's count would leave
        // a part out or run past the end.
        foreach (var part in rig.Down)
        {
            part.Rigidbody.IsKinematic = false;
        }
        rig.TouchFinishAndStick();

        Assert.Equal(up, rig.Catapult.HeldParts.Count);
        Assert.Equal(down, rig.Catapult.PulledParts!.Count);
        Assert.All(rig.Up.Concat(rig.Down), p => Assert.True(p.IsCatapultStickBlock));
    }

    [Fact]
    public void A_stuck_lower_half_is_held_and_the_upper_half_pulled()
    {
        var rig = new LevelRig();
        rig.Config.IsFinishCatapult = true;
        rig.Level.Initialize(null);
        // A kinematic part in the lower half is enough to swap the roles: that half is then held
        // and the upper one pulled.
        rig.Down[0].Rigidbody.IsKinematic = true; // stuck
        rig.TouchFinishAndStick();

        Assert.Same(rig.Down[0], rig.Catapult.HeldParts[0]);
        Assert.Same(rig.Up[0], rig.Catapult.PulledParts![0]);
    }

    [Fact]
    public void The_hands_bring_the_held_half_to_the_anchors_and_then_the_finger_may_aim()
    {
        var rig = AtFinish();
        Assert.Equal(CatapultController.ECatapultState.waiting, rig.Catapult.State);
        // A tap before the hands have arrived must neither start an aim nor be remembered: the
        // state is still waiting after 0.1 s, and it later becomes aim, not throwing.
        rig.Fingers.Push(0, TouchPhase.Down, 540f, 1800f);
        rig.Fingers.Push(0, TouchPhase.Up, 540f, 1800f);
        rig.Run(0.1f);
        Assert.Equal(CatapultController.ECatapultState.waiting, rig.Catapult.State);

        rig.Run(1.3f);
        Assert.Equal(CatapultController.ECatapultState.aim, rig.Catapult.State);
        for (var i = 0; i < rig.Catapult.HeldParts.Count; i++)
        {
            // Held part i belongs to anchor i, and it stays kinematic so that gravity and contacts
            // cannot move it off its anchor.
            Assert.True(Vector3.Distance(rig.Catapult.m_handAnchorTransforms[i].Position, rig.Catapult.HeldParts[i].Rigidbody.Position) < 1e-3f);
            Assert.True(rig.Catapult.HeldParts[i].Rigidbody.IsKinematic);
        }
    }

    [Fact]
    public void A_second_finger_is_ignored_and_lifting_it_does_not_throw()
    {
        var rig = AtFinish();
        rig.Run(1.3f);
        rig.Fingers.Push(0, TouchPhase.Down, 540f, 1500f);
        rig.Run(0.05f);
        // The first finger is still down and owns the aim, so the press and lift of finger 1 must
        // change neither the state nor the stored index.
        rig.Fingers.Push(1, TouchPhase.Down, 200f, 200f);
        rig.Run(0.05f);
        rig.Fingers.Push(1, TouchPhase.Up, 200f, 200f);
        rig.Run(0.05f);

        Assert.Equal(CatapultController.ECatapultState.aim, rig.Catapult.State);
        Assert.Equal(0, rig.Catapult.FingerIndex);
    }

    [Fact]
    public void A_pull_past_half_a_screen_reports_a_strength_above_one_but_keeps_the_distance_at_its_maximum()
    {
        var rig = AtFinish();
        var ratios = new List<float>();
        rig.Signals.SubscribeId<float>(CatapultController.PULLING_FORCE_RATIO_ID, ratios.Add);
        rig.Run(1.3f);
        rig.Fingers.Push(0, TouchPhase.Down, 540f, 0f);
        // Finger Y grows downwards, so this is a pull from the top edge far past the catapult. The
        // strength is reported as it is, above 1, and only the distance is limited.
        rig.Fingers.Push(0, TouchPhase.Move, 540f, 1920f);
        rig.Run(0.05f);

        var factor = rig.Catapult.AimDistanceFactor;
        Assert.True(factor > 1f, $"strength {factor}");
        Assert.Equal(factor, ratios[^1]);
        var distance = Vector3.Distance(rig.Catapult.TargetSticksWorldPosition, rig.Catapult.Center);
        Assert.InRange(distance, rig.Catapult.m_aimPlayerMaxDistance - 1e-3f, rig.Catapult.m_aimPlayerMaxDistance + 1e-3f);
    }

    /// <summary>
    /// The distance runs from 1 to 3.6 and the impulse from 1 to 10. At strength 0.5 the distance
    /// is 1 + 0.25 * 2.6 = 1.65 and the impulse 1 + 0.5 * 9 = 5.5; strength 1.5 counts as 1 for
    /// both.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f)] // level with the catapult on screen: the nearest pull, the weakest throw
    [InlineData(0.5f, 1.65f, 5.5f)] // the curve gives a quarter of the pull range at half strength; the impulse is linear
    [InlineData(1.5f, 3.6f, 10f)] // past half a screen: both at their maxima
    public void The_vertical_pull_sets_the_pull_distance_through_the_curve_and_the_impulse_in_proportion(float strength, float distance, float impulse)
    {
        var rig = AtFinish(up: 1, down: 1);
        // The curve gives 0.25 at 0.5, so the middle case can tell the two rules apart: an impulse
        // taken through the curve would be 3.25, not 5.5.
        rig.Catapult.m_aimPlayerAnimationCurve = new CatapultCurve { m_keys = [new(0f, 0f), new(0.5f, 0.25f), new(1f, 1f)] };
        rig.Run(1.3f);
        var screen = CatapultController.ReferenceScreen;
        // Viewport Y runs upwards and finger Y downwards, hence the flip. Half a screen below this
        // height is strength 1.
        var centreY = (1f - rig.Camera.WorldToViewportPoint(rig.Catapult.Center).Y) * screen.Y;
        var y = centreY + strength * screen.Y * 0.5f;
        rig.Fingers.Push(0, TouchPhase.Down, 540f, y);
        rig.Run(0.1f);

        Assert.Equal(strength, rig.Catapult.AimDistanceFactor, 3);
        Assert.Equal(distance, Vector3.Distance(rig.Catapult.TargetSticksWorldPosition, rig.Catapult.Center), 3);
        var pulled = rig.Catapult.PulledParts![0];
        // Taken before the release, because the pulled part moves in the step that follows.
        var towards = Vector3.Normalize(rig.Catapult.HeldParts[0].Rigidbody.Position - pulled.Rigidbody.Position);
        rig.Fingers.Push(0, TouchPhase.Up, 540f, y);
        rig.Run(1 / 60f);
        // One step after the release: the impulse on a body of mass 1, give or take a step of gravity.
        Assert.InRange(Vector3.Dot(pulled.Rigidbody.Velocity, towards), impulse - 0.2f, impulse + 0.2f);
    }

    [Fact]
    public void A_zero_screen_height_leaves_the_aim_at_rest_instead_of_dividing_by_zero()
    {
        var rig = AtFinish();
        rig.Catapult.m_screenSize = new Vector2(1080f, 0f);
        rig.Run(1.3f);
        // Capturing starts once the hands have arrived, so the message has to come from the aiming
        // itself.
        using var log = Log.Capture();
        rig.Fingers.Push(0, TouchPhase.Down, 540f, 900f);
        rig.Run(0.05f);

        Assert.Equal(0f, rig.Catapult.AimDistanceFactor);
        Assert.True(float.IsFinite(rig.Catapult.TargetSticksWorldPosition.X));
        Assert.True(log.Contains("no screen size"));
    }

    [Fact]
    public void The_throw_flings_the_pulled_half_towards_the_held_half_and_lets_both_stick_again()
    {
        var rig = AtFinish();
        rig.Run(1.3f);
        rig.Fingers.Push(0, TouchPhase.Down, 540f, 1700f);
        rig.Run(0.2f);
        rig.Fingers.Push(0, TouchPhase.Up, 540f, 1700f);
        rig.Run(1 / 60f);

        Assert.Equal(CatapultController.ECatapultState.throwing, rig.Catapult.State);
        // The throw must release both halves, the held one too, or it would stay fixed in the air
        // and could not stick again.
        foreach (var part in rig.Up.Concat(rig.Down))
        {
            Assert.False(part.IsCatapultStickBlock);
            Assert.True(part.IsStickAllowed);
            Assert.False(part.Rigidbody.IsKinematic);
        }
        var pulled = rig.Catapult.PulledParts![0];
        var held = rig.Catapult.HeldParts[0];
        // A positive dot product only says that the velocity points to the held half's side; the
        // size of the impulse is checked in the theory above.
        Assert.True(Vector3.Dot(pulled.Rigidbody.Velocity, held.Rigidbody.Position - pulled.Rigidbody.Position) > 0f);
    }

    [Fact]
    public void Widget_shows_the_strength_while_the_catapult_is_set_up()
    {
        var rig = AtFinish();
        var go = rig.World.CreateGameObject("Widget");
        var slider = go.AddComponent<StickyBlob.Engine.UI.Slider>();
        var widget = go.AddComponent<CatapultWidget>();
        widget.m_pullingForceSlider = slider;
        widget.Construct(rig.Signals);
        // The widget is built after the catapult was set up, so the setup signal is sent by hand
        // for it to start listening.
        rig.Signals.FireId(CatapultController.SETUP_ID, rig.Catapult);
        rig.Signals.FireId(CatapultController.PULLING_FORCE_RATIO_ID, 0.4f);
        Assert.Equal(0.4f, slider.Value, 3);

        // Disposing the catapult must detach the widget, so the 0.9 sent next leaves the slider at
        // 0.4.
        rig.Catapult.Dispose();
        rig.Signals.FireId(CatapultController.PULLING_FORCE_RATIO_ID, 0.9f);
        Assert.Equal(0.4f, slider.Value, 3);
    }

    [Fact]
    public void Without_a_bound_config_the_finish_has_no_catapult()
    {
        // A bare world without a container, so nothing injects a config. One frame lets both
        // components start, after which the catapult has switched its own object off.
        var world = new StickyBlob.Engine.Core.World();
        var level = world.CreateGameObject("Level").AddComponent<StickyBlob.Game.Gameplay.Level.StickyLevel>();
        var catapult = world.CreateGameObject("Catapult").AddComponent<CatapultController>();
        world.Frame(1 / 60.0);
        Assert.False(level.IsFinishCatapult);
        Assert.False(catapult.GameObject.ActiveSelf);
    }
}
