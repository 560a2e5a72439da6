/*
 * Checks the life of the player's blob from arming to removal: which event ends a run, what each
 * cause does to the blob, and how start states, panels and sound settings act on it. PlayerRig
 * supplies the world and counts failures and reached targets, which the tests compare with the
 * state of the mesh, joint, sounds and haptics. Most tests arm the player, enter the sub-level
 * start if movement or sticking matters, trigger an event and then look at the result. The central
 * rule is that a run fails once, and later causes leave no trace. CuttingBlade at the end turns
 * real physics contacts into cuts.
 */
using System.Numerics;
using Korvel.GameCore.States;
using Meta.UI;
using StickyBlob.Engine.Haptics;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Physics;
using StickyBlob.Game.Gameplay.Player;

namespace StickyBlob.Game.Tests.Player;

public class StickyPlayerTests
{
    /// <summary>
    /// Counts failure impacts so a test can tell which causes trigger them. Light impacts are
    /// accepted and dropped.
    /// </summary>
    private sealed class HapticsLog : IHaptics
    {
        public bool IsEnabled { get; set; } = true;

        public int Failures { get; private set; }

        public void LightImpact() { }

        public void Failure() => Failures++;
    }

    /// <summary>
    /// Returns a rig that has been through Init, with a large surface overhead for the parts to
    /// stick to. The sub-level start is not entered here, so movement is still off until the test
    /// does that. Haptics are bound only when a log is passed, through the callback given to the
    /// rig's constructor.
    /// </summary>
    private static PlayerRig Armed(HapticsLog? haptics = null)
    {
        var rig = new PlayerRig(new Vector3(0, 1, 0), c =>
        {
            if (haptics is not null)
            {
                c.BindInstance<IHaptics>(haptics);
            }
        });
        rig.Surface(new Vector3(0, 2.0f, 10), new Vector3(4, 0.5f, 40));
        rig.Init();
        return rig;
    }

    [Fact]
    public void Only_the_first_failure_cause_of_a_run_counts()
    {
        var rig = Armed();
        rig.EnterSubLevelStart();
        rig.Run(5);
        rig.Player.FallPlayer();
        Assert.False(rig.Player.IsAlive);
        Assert.All(rig.Mesh.Parts, p => Assert.True(p.IsStickDisabled));
        Assert.All(rig.Mesh.Parts, p => Assert.False(p.IsStick));

        // Three more causes follow a fall. Each would show if it acted: the failure count would
        // rise, and the cut at the blob's own centre would play the slice sound and break the
        // middle joint.
        rig.Player.OnStickDisable();
        rig.Player.PushPlayer(new Vector3(0, 0, 100));
        rig.Player.SeparatePlayer(rig.Player.Center);
        Assert.Equal(1, rig.Fails);
        Assert.DoesNotContain(StickyPlayer.SLICE_SOUND, rig.Sounds.Played);
        Assert.NotNull(rig.Mesh.MiddleJoint);
    }

    /// <summary>
    /// Maps a name to the call that ends a run, so the theory can replay the causes in any order.
    /// The default branch is the slice; its cut lies at distance zero from the centre and therefore
    /// splits the halves.
    /// </summary>
    private static void Cause(PlayerRig rig, string cause)
    {
        switch (cause)
        {
            case "timer":
                rig.Player.OnStickDisable();
                break;
            case "fall":
                rig.Player.FallPlayer();
                break;
            case "push":
                rig.Player.PushPlayer(new Vector3(0, 0, 100));
                break;
            default:
                rig.Player.SeparatePlayer(rig.Player.Center);
                break;
        }
    }

    [Theory]
    [InlineData("timer")]
    [InlineData("fall")]
    [InlineData("push")]
    [InlineData("slice")]
    public void Whichever_cause_comes_first_is_the_only_one_that_acts(string first)
    {
        var haptics = new HapticsLog();
        var rig = Armed(haptics);
        rig.EnterSubLevelStart();
        rig.Run(5);
        // Held in a local since a cut sets Mesh.MiddleJoint to null, while the test still has to
        // ask whether this joint was destroyed.
        var joint = rig.Mesh.MiddleJoint!;
        Cause(rig, first);
        // The other three causes fire in the same frame as the first, with no frame in between, so
        // the guard must already be closed when the first call returns.
        foreach (var later in new[] { "timer", "fall", "push", "slice" }.Where(c => c != first))
        {
            Cause(rig, later);
        }
        rig.Run(1);

        Assert.Equal(1, rig.Fails);
        Assert.False(rig.Player.IsAlive);
        // Only the first cause's own effects: a cut only after a slice, parts off for good only after a fall.
        Assert.Equal(first == "slice", rig.Sounds.Played.Contains(StickyPlayer.SLICE_SOUND));
        Assert.Equal(first == "slice", joint.IsDestroyed);
        Assert.Equal(first == "fall", rig.Mesh.Parts.All(p => p.IsStickDisabled));
        // A push and a slice each give one failure impact; the timer and the fall give none. A
        // count of 2 would mean that a later cause got through.
        Assert.Equal(first is "push" or "slice" ? 1 : 0, haptics.Failures);
    }

    [Fact]
    public void A_push_releases_every_part_and_throws_every_body()
    {
        var haptics = new HapticsLog();
        var rig = Armed(haptics);
        rig.EnterSubLevelStart();
        rig.Run(5);
        // The push has only a Z component, so a Z velocity above 1 on each body shows that the
        // throw reached both halves and not just one part.
        rig.Player.PushPlayer(new Vector3(0, 0, 600));
        rig.Run(1);

        Assert.Equal(1, rig.Fails);
        Assert.Equal(1, haptics.Failures);
        Assert.False(rig.Controller.IsMovementAllowed);
        Assert.All(rig.Mesh.Parts, p => Assert.False(p.IsStick || p.IsStickAllowed));
        Assert.All(rig.Mesh.Rigidbodies, b => Assert.True(b.Velocity.Z > 1f, $"{b} {b.Velocity}"));
    }

    [Fact]
    public void A_stick_held_too_long_fails_the_run()
    {
        // No ceiling: the starting pair sticks where it hangs, and nothing else is in reach.
        var rig = new PlayerRig(new Vector3(0, 1, 0));
        // The limit is set before Init, so it is in place when the blob is armed.
        rig.Movement.SetPartSettings(new StickPartSettings { stickyTimer = 0.5f });
        rig.Init();
        rig.EnterSubLevelStart();
        // The starting stick has no time limit; the next stick does.
        rig.Run(60);
        Assert.Equal(0, rig.Fails);
        // Forty frames are enough to fail after this stick, while the sixty before it passed
        // without a failure. The earlier wait was therefore long enough to have exposed a limit on
        // the starting stick.
        rig.Mesh.DownStickyParts[0].SetSticky(true, true);
        rig.Run(40);

        Assert.Equal(1, rig.Fails);
        Assert.False(rig.Player.IsAlive);
        Assert.False(rig.Controller.IsMovementAllowed);
    }

    /// <summary>Places the first parts of the halves at exact points, so distances compare exactly.</summary>
    private static void Place(PlayerRig rig, Vector3 up, Vector3 down)
    {
        rig.Mesh.UpStickyParts[0].Rigidbody.Position = up;
        rig.Mesh.DownStickyParts[0].Rigidbody.Position = down;
    }

    [Fact]
    public void A_cut_within_one_unit_of_the_centre_parts_the_halves()
    {
        var rig = Armed();
        var center = rig.Player.Center;
        // Adding 1 to the centre's Z can round, so the distance may come out slightly above or
        // below 1. The two loops move Z by the smallest float step, first inwards and then
        // outwards, to hit the boundary itself. The assertion after them stops the test if no such
        // float was reached.
        var cut = center + new Vector3(0, 0, 1);
        // Nudge the cut until it lies exactly one unit away in float arithmetic.
        while (Vector3.Distance(center, cut) > 1f)
        {
            cut.Z = MathF.BitDecrement(cut.Z);
        }
        while (Vector3.Distance(center, cut) < 1f)
        {
            cut.Z = MathF.BitIncrement(cut.Z);
        }
        Assert.Equal(1f, Vector3.Distance(center, cut));
        var joint = rig.Mesh.MiddleJoint!;
        // At a distance of exactly 1 the cut still counts as central: the joint goes, both halves
        // keep their attachments enabled and the middle particle plays. This pins the comparison
        // as inclusive.
        rig.Player.SeparatePlayer(cut);
        rig.Run(1);

        Assert.True(joint.IsDestroyed);
        Assert.Null(rig.Mesh.MiddleJoint);
        Assert.All(rig.Mesh.UpParticleAttachments.Concat(rig.Mesh.DownParticleAttachments), a => Assert.True(a.Enabled));
        Assert.Equal(new[] { StickyPlayer.SLICE_SOUND }, rig.Sounds.Played);
        Assert.Equal(1, rig.Fails);
        Assert.True(rig.Mesh.MiddleParticle!.IsPlaying);
    }

    /// <summary>
    /// The half that lets go has its particle attachments disabled, and the other keeps them. With
    /// 2 against 1.5 the lower half is nearer and lets go; with 1.5 against 2 the upper one does.
    /// At 2 against 2 the upper one is chosen, which fixes the direction of the comparison.
    /// </summary>
    [Theory]
    [InlineData(2f, 2f, true)]
    [InlineData(2f, 1.5f, false)]
    [InlineData(1.5f, 2f, true)]
    public void A_cut_away_from_the_centre_lets_go_of_the_nearer_half_and_of_the_upper_one_at_a_tie(float upDistance, float downDistance, bool upperLetGo)
    {
        var rig = Armed();
        // The cut is 20 units along Z from where the blob was made, so it cannot count as central,
        // and the two parts placed beside it are nearer than those left at the start. The offsets
        // lie on one axis through Y 0, which keeps the distances exact.
        var cut = new Vector3(0, 0, 20);
        Place(rig, cut + new Vector3(0, upDistance, 0), cut - new Vector3(0, downDistance, 0));
        rig.Player.SeparatePlayer(cut);

        Assert.All(rig.Mesh.UpParticleAttachments, a => Assert.Equal(!upperLetGo, a.Enabled));
        Assert.All(rig.Mesh.DownParticleAttachments, a => Assert.Equal(upperLetGo, a.Enabled));
        Assert.NotNull(rig.Mesh.MiddleJoint);
        Assert.Equal(1, rig.Fails);
    }

    [Fact]
    public void A_blade_sweeping_through_the_blob_cuts_it_at_the_contact()
    {
        var rig = Armed();
        rig.EnterSubLevelStart();
        rig.Run(10);
        var joint = rig.Mesh.MiddleJoint!;
        var blade = rig.World.CreateGameObject("blade");
        blade.Transform.Position = rig.Player.Center + new Vector3(0, 0, 3);
        // Kinematic, so the tween alone moves the blade and contacts do not push it off its path.
        blade.AddComponent<Rigidbody>().IsKinematic = true;
        blade.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.8f, 0.3f);
        var cutter = blade.AddComponent<CuttingBlade>();
        cutter.Player = rig.Player;
        var tweens = StickyBlob.Engine.Tweening.TweenManager.Of(rig.World);
        // The end point is worked out once, when the tween is created, so the blade crosses to 3
        // units behind where the centre was then and does not chase the blob.
        tweens.To(() => blade.Transform.Position, p => blade.Transform.Position = p, rig.Player.Center - new Vector3(0, 0, 3), 1f);
        rig.Run(70);

        // The blade may touch several bodies and pass on several cuts, hence at least one here but
        // exactly one failure below.
        Assert.True(cutter.Cuts >= 1);
        Assert.Equal(1, rig.Fails);
        Assert.True(joint.IsDestroyed);
        Assert.Contains(StickyPlayer.SLICE_SOUND, rig.Sounds.Played);
        Assert.False(rig.Controller.IsMovementAllowed);
    }

    [Fact]
    public void A_cut_through_a_blob_whose_half_has_no_parts_does_not_fail()
    {
        using var log = Log.Capture();
        var rig = Armed();
        // An empty lower half has no nearest part to measure. The upper half must then be the one
        // that lets go, and the run still fails once without an error being logged.
        rig.Mesh.m_downStickyParts = Array.Empty<StickyPart>();
        rig.Player.SeparatePlayer(new Vector3(0, 0, 20));

        Assert.All(rig.Mesh.UpParticleAttachments, a => Assert.False(a.Enabled));
        Assert.Equal(1, rig.Fails);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void Reaching_the_target_succeeds_without_touching_the_alive_flag()
    {
        var rig = Armed();
        rig.EnterSubLevelStart();
        // Reaching the target stops movement and switches sticking off on the parts, much as a
        // fall does, but it is counted as a target and leaves IsAlive true.
        rig.Player.ReachTarget();

        Assert.Equal(1, rig.Targets);
        Assert.Equal(0, rig.Fails);
        Assert.True(rig.Player.IsAlive);
        Assert.False(rig.Controller.IsMovementAllowed);
        Assert.All(rig.Mesh.Parts, p => Assert.True(p.IsStickDisabled));
    }

    [Fact]
    public void The_blob_starts_on_the_sub_level_start_whether_it_was_armed_before_or_after_its_enter()
    {
        // Armed first, then the state is entered (a sub-level that was loaded already).
        var before = Armed();
        Assert.False(before.Controller.IsMovementAllowed);
        before.EnterSubLevelStart();
        Assert.True(before.Controller.IsMovementAllowed);

        // The state was entered first and the sub-level loaded afterwards: the player starts at once.
        var after = new PlayerRig(new Vector3(0, 1, 0));
        after.EnterSubLevelStart();
        after.Init();
        Assert.True(after.Controller.IsMovementAllowed);
        Assert.All(after.Mesh.Parts, p => Assert.True(p.IsStickAllowed));

        // Any other current state waits for the enter.
        var menu = new PlayerRig(new Vector3(0, 1, 0));
        menu.States.OnStateEnter(new MenuState());
        menu.Init();
        Assert.False(menu.Controller.IsMovementAllowed);
    }

    [Fact]
    public void The_lose_panel_removes_the_blob_and_a_later_DeInit_touches_nothing_of_it()
    {
        using var log = Log.Capture();
        var rig = Armed();
        rig.EnterSubLevelStart();
        rig.Run(5);
        var blob = rig.Mesh;
        var listener = rig.Player.AudioListener!;
        Assert.Same(blob.AudioListenerParent, listener.Transform.Parent);

        // The listener sits inside the blob while a run lasts. It has to be moved back under the
        // player before the blob is removed, or it would be destroyed along with it.
        rig.Player.OnPanelShowed(UIPanels.LosePanel);
        Assert.Same(rig.Player.Transform, listener.Transform.Parent);
        Assert.Null(rig.Player.PlayerMesh);
        // Input and frames after the removal check that nothing still reaches for the missing
        // mesh. The log is held to a stricter level here than in the empty-half test: even a
        // warning fails.
        rig.FingerDown();
        rig.Run(5);
        Assert.True(blob.IsDestroyed);

        rig.Player.DeInit();
        rig.Run(2);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);

        // The next level builds a fresh blob.
        rig.Player.Init(null);
        Assert.NotNull(rig.Player.PlayerMesh);
        Assert.NotSame(blob, rig.Player.PlayerMesh);
    }

    [Fact]
    public void Arming_again_while_the_blob_exists_reuses_it()
    {
        var rig = Armed();
        var blob = rig.Mesh;
        rig.Player.Init(null);
        rig.Run(2);

        Assert.Same(blob, rig.Player.PlayerMesh);
        // Searches the whole hierarchy under the player, so a second blob built beside the first
        // would be found even if PlayerMesh still pointed to the old one.
        Assert.Single(rig.Player.GameObject.GetComponentsInChildren<StickyPlayerMesh>());
    }

    [Fact]
    public void With_sound_off_the_listener_stays_off_until_the_audio_signal_turns_it_on()
    {
        var rig = new PlayerRig(new Vector3(0, 1, 0));
        // Set before Init so the listener is created with sound already off.
        rig.User.Data.SoundEnabled = false;
        rig.Init();
        rig.Run(3);
        Assert.False(rig.Player.AudioListener!.Enabled);

        rig.SignalBus.FireId(StickyPlayer.AUDIO_SIGNAL_ID, true);
        Assert.True(rig.Player.AudioListener.Enabled);
        rig.Player.DeInit();
        // After DeInit the signal must no longer reach the player. The listener was on, so a
        // subscription left behind would switch it off and show up here.
        rig.SignalBus.FireId(StickyPlayer.AUDIO_SIGNAL_ID, false);
        Assert.True(rig.Player.AudioListener.Enabled);
    }
}

/// <summary>A blade that cuts the player it touches, as a slicing trap does.</summary>
internal sealed class CuttingBlade : StickyBlob.Engine.Core.Component, ICollisionEnterHandler
{
    public StickyPlayer? Player { get; set; }

    public int Cuts { get; private set; }

    public void OnCollisionEnter(Collision collision)
    {
        // Contacts with objects not tagged Player, or arriving before a player is assigned, are
        // ignored. Cuts rises for each contact passed on, even if the player has already failed
        // and takes no notice.
        if (Player is not null && collision.GameObject.CompareTag("Player"))
        {
            Cuts++;
            Player.SeparatePlayer(collision);
        }
    }
}
