/*
 * Checks the sticking rules of single parts, without the blob around them: what they stick to, how
 * pairs release each other, and how the stick timer and the cooldown run. StickyRig supplies the
 * world, settings, signals and sound log, and most tests call SetSticky directly and then run
 * frames to let time pass. Parts are often placed high up, away from any surface, so that only
 * these calls can make them stick. The later tests cover moving platforms, contacts with a
 * kinematic blade and the push around the pivot.
 */
using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Mathematics;
using StickyBlob.Engine.Physics;
using StickyBlob.Engine.Tweening;
using StickyBlob.Game.Gameplay.Player;

namespace StickyBlob.Game.Tests.Player;

public class StickyPartTests
{
    [Fact]
    public void A_falling_part_sticks_to_a_stick_surface_and_not_to_a_plain_one()
    {
        var rig = new StickyRig();
        rig.Surface(new Vector3(0, -0.5f, 0), new Vector3(2, 1, 2), stick: true);
        rig.Surface(new Vector3(5, -0.5f, 0), new Vector3(2, 1, 2), stick: false);
        var sticky = rig.Part(new Vector3(0, 1, 0), pair: 1);
        var plain = rig.Part(new Vector3(5, 1, 0), pair: 2);
        rig.Run(90);

        Assert.True(sticky.IsStick);
        Assert.False(sticky.Rigidbody.UseGravity);
        Assert.False(plain.IsStick);
        // The lists are compared whole, so one landing has to give exactly one signal and one
        // sound, however long the part then rests on the surface.
        Assert.Equal(new[] { sticky }, rig.Stuck);
        Assert.Equal(new[] { StickyPart.POP_SOUND }, rig.Sounds.Played);
        Assert.Equal(new Color(0, 1, 0), sticky.CurrentColor);
    }

    [Fact]
    public void A_stick_releases_the_other_pairs_but_never_the_partner()
    {
        var rig = new StickyRig();
        var a = rig.Part(new Vector3(0, 5, 0), pair: 0);
        var partner = rig.Part(new Vector3(2, 5, 0), pair: 0);
        var other = rig.Part(new Vector3(4, 5, 0), pair: 1);
        var otherPartner = rig.Part(new Vector3(6, 5, 0), pair: 1);
        // The partner sticks first, so that the stick of a would release it if pairs were not told
        // apart.
        partner.SetSticky(true, false);
        a.SetSticky(true, true);
        Assert.True(a.IsStick);
        Assert.True(partner.IsStick);
        Assert.False(a.IsCooldown);
        Assert.True(other.IsCooldown);
        Assert.True(otherPartner.IsCooldown);

        // Gives the cooldown that the first stick started on pair 1 time to end before that pair
        // sticks in turn.
        rig.Run(30);
        other.SetSticky(true, true);
        Assert.False(a.IsStick);
        Assert.False(partner.IsStick);
        Assert.True(other.IsStick);
        Assert.Equal(Vector3.Zero, a.MoveVector);
    }

    [Fact]
    public void The_stick_timer_fades_the_colour_and_then_fails_the_player()
    {
        // The limit of one second is 60 frames: the first check comes at frame 30, half-way, and
        // the second at frame 62, just after the end.
        var rig = new StickyRig { Settings = new StickPartSettings { stickyTimer = 1f } };
        var part = rig.Part(new Vector3(0, 5, 0), pair: 1);
        // The timer has to be allowed before the part sticks; allowing it later does not put a
        // limit on a hold that already exists.
        part.SetTimerAllowed(true);
        part.SetSticky(true, false);
        rig.Run(30);
        var half = part.CurrentColor;
        // The default easing is not linear, so only the direction of the fade is checked half-way.
        Assert.InRange(half.R, 0.05f, 0.99f);
        Assert.InRange(half.G, 0.01f, 0.95f);
        rig.Run(32);

        Assert.Equal(1, rig.StickDisables);
        Assert.False(part.IsStick);
        Assert.Contains(StickyPart.DISABLE_POP_SOUND, rig.Sounds.Played);
        Assert.False(part.IsTimerAllowed);
        // Released: the colour goes back to the default.
        Assert.Equal(new Color(0.2f, 0.4f, 0.9f), part.CurrentColor);
    }

    /// <summary>
    /// The interruption comes after 15 frames, 0.25 s into a 0.5 s limit, and the 60 frames that
    /// follow go well past it. Another pair's stick also releases the part, while switching the
    /// timer off leaves it stuck, hence the negated flag in the last assertion.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_stick_timer_stops_when_another_pair_sticks_or_the_timers_are_switched_off(bool otherPairSticks)
    {
        var rig = new StickyRig { Settings = new StickPartSettings { stickyTimer = 0.5f } };
        var part = rig.Part(new Vector3(0, 5, 0), pair: 1);
        var other = rig.Part(new Vector3(3, 5, 0), pair: 2);
        part.SetTimerAllowed(true);
        part.SetSticky(true, false);
        rig.Run(15);
        if (otherPairSticks)
        {
            other.SetSticky(true, false);
        }
        else
        {
            part.SetTimerAllowed(false);
        }
        rig.Run(60);

        Assert.Equal(0, rig.StickDisables);
        Assert.DoesNotContain(StickyPart.DISABLE_POP_SOUND, rig.Sounds.Played);
        Assert.Equal(!otherPairSticks, part.IsStick);
    }

    [Fact]
    public void The_starting_stick_has_no_time_limit_until_the_timer_is_allowed()
    {
        var rig = new StickyRig { Settings = new StickPartSettings { stickyTimer = 0.5f } };
        rig.Surface(new Vector3(0, 3.5f, 0), new Vector3(4, 1, 4));
        var part = rig.Part(new Vector3(0, 1, 0), pair: 0);
        part.SetStickPosition();
        // The box is centred at 3.5 with height 1, so its underside is at 3.0; the part is placed
        // 0.25 above that, slightly inside the box.
        Assert.Equal(new Vector3(0, 3.25f, 0), part.Rigidbody.Position);
        Assert.True(part.IsStick);
        Assert.Equal(new[] { part }, rig.Stuck);
        // The starting stick sends its signal but plays no pop.
        Assert.Empty(rig.Sounds.Played);

        part.SetTimerAllowed(true);
        // Sixty frames are twice the 0.5 s limit, so a timer started by the late permission would
        // have released the part by now.
        rig.Run(60);
        Assert.True(part.IsStick);
        Assert.Equal(0, rig.StickDisables);

        // A ray that hits nothing leaves the part where it is and still sticks it.
        var free = rig.Part(new Vector3(10, 1, 0), pair: 1);
        free.SetStickPosition();
        Assert.Equal(new Vector3(10, 1, 0), free.Rigidbody.Position);
        Assert.True(free.IsStick);
    }

    [Fact]
    public void A_release_during_the_cooldown_does_not_extend_it_and_its_end_always_allows_sticking()
    {
        // The cooldown of 0.5 s lasts 30 frames from the first release. The second release comes
        // at frame 20 and the check at frame 32: past the first end, but well before frame 50,
        // where a restarted cooldown would end.
        var rig = new StickyRig { Settings = new StickPartSettings { onEndTimerCooldown = 0.5f } };
        var part = rig.Part(new Vector3(0, 50, 0), pair: 1);
        part.SetSticky(true, false);
        part.SetSticky(false, true);
        Assert.False(part.IsStickAllowed);
        rig.Run(20);
        part.SetSticky(true, false);
        part.SetSticky(false, true);
        // Cleared by hand so that the final check proves the end of the cooldown sets it again,
        // whatever its value was.
        part.IsStickAllowed = false;
        rig.Run(12);
        Assert.True(part.IsStickAllowed);
        Assert.False(part.IsCooldown);
    }

    [Fact]
    public void Catapult_block_and_disabled_release_rules()
    {
        var rig = new StickyRig();
        var blocked = rig.Part(new Vector3(0, 50, 0), pair: 1);
        blocked.IsCatapultStickBlock = true;
        var other = rig.Part(new Vector3(3, 50, 0), pair: 2);
        other.SetSticky(true, false);
        // Another pair's stick normally puts the remaining parts on cooldown; a blocked part is
        // left out of that.
        Assert.False(blocked.IsCooldown);

        // Its own attempt to stick ends in a cooldown, with no hold and no signal.
        blocked.SetSticky(true, true);
        Assert.False(blocked.IsStick);
        Assert.True(blocked.IsCooldown);
        Assert.DoesNotContain(blocked, rig.Stuck);

        var disabled = rig.Part(new Vector3(6, 50, 0), pair: 3);
        disabled.SetSticky(true, false);
        // With sticking disabled while the part holds, a release is ignored: the part keeps both
        // its hold and the stick colour.
        disabled.IsStickDisabled = true;
        disabled.SetSticky(false, true);
        Assert.True(disabled.IsStick);
        Assert.Equal(new Color(0, 1, 0), disabled.CurrentColor);
    }

    [Fact]
    public void Two_parts_ride_a_moving_platform_with_one_enable_and_one_disable()
    {
        var rig = new StickyRig();
        var events = new List<string>();
        rig.SignalBus.SubscribeId<Transform>(MovePlatform.ENABLE_ID, _ => events.Add("enable"));
        rig.SignalBus.SubscribeId<Transform>(MovePlatform.DISABLE_ID, _ => events.Add("disable"));

        var platformBox = rig.Surface(new Vector3(0, 0, 0), new Vector3(4, 0.5f, 4));
        var platformBody = platformBox.GameObject.AddComponent<Rigidbody>();
        platformBody.IsKinematic = true;
        var platform = platformBox.GameObject.AddComponent<MovePlatform>();
        platform.m_signalBus = rig.SignalBus;
        // The platform travels 3 units in one second and is already moving when the parts land on
        // it.
        rig.Tweens.To(() => platformBox.Transform.Position, p => platformBox.Transform.Position = p, new Vector3(0, 0, 3), 1f).SetEase(Ease.Linear);

        var a = rig.Part(new Vector3(-1, 0.6f, 0), pair: 1);
        var b = rig.Part(new Vector3(1, 0.6f, 0), pair: 1);
        rig.Run(20);
        Assert.True(a.IsStick && b.IsStick);
        Assert.Same(platformBox.Transform, a.Transform.Parent);
        // Taken at frame 20, in mid-travel, and compared at frame 90, after the platform has
        // stopped. A part that lagged behind or slid during the ride would change the offset.
        var offset = a.Rigidbody.Position.Z - platformBox.Transform.Position.Z;
        rig.Run(70);
        Assert.InRange(platformBox.Transform.Position.Z, 2.99f, 3.01f);
        Assert.InRange(a.Rigidbody.Position.Z - platformBox.Transform.Position.Z, offset - 0.05f, offset + 0.05f);
        // The second rider must not send another enable; likewise, two departures give a single
        // disable once the count is back at zero.
        Assert.Equal(new[] { "enable" }, events);

        // Another pair sticks elsewhere: both leave the platform for their start parent.
        rig.Part(new Vector3(20, 50, 0), pair: 2).SetSticky(true, false);
        Assert.Equal(new[] { "enable", "disable" }, events);
        // These parts were created without a parent, so going back to the start parent means null.
        Assert.Null(a.Transform.Parent);
        Assert.Equal(0, platform.StickedCount);
    }

    [Fact]
    public void A_kinematic_blade_touching_a_stuck_part_is_reported_as_a_contact()
    {
        var rig = new StickyRig();
        var part = rig.Part(new Vector3(0, 2, 0), pair: 1);
        part.SetSticky(true, false);
        var recorder = part.GameObject.AddComponent<ContactLog>();
        var blade = rig.World.CreateGameObject("blade");
        blade.Transform.Position = new Vector3(-2, 2, 0);
        var bladeBody = blade.AddComponent<Rigidbody>();
        bladeBody.IsKinematic = true;
        blade.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        // The blade moves at the part's height from x = -2 to 2 in one second and crosses it about
        // half-way; 70 frames cover the whole pass.
        rig.Tweens.To(() => blade.Transform.Position, p => blade.Transform.Position = p, new Vector3(2, 2, 0), 1f).SetEase(Ease.Linear);
        rig.Run(70);
        Assert.Contains("blade", recorder.Touched);
    }

    /// <summary>
    /// At angle 0 the push is perpendicular to the offset from the pivot: an offset (y, z) gives
    /// the direction (z, -y), so (1, 0) pushes along -z and (0, 1) along +y. An angle of 90 degrees
    /// turns the first case to +y, straight away from the pivot. The speed of 2 scales each result.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 0f, -1f)]
    [InlineData(0f, 0f, 1f, 1f, 0f)]
    [InlineData(90f, 1f, 0f, 1f, 0f)]
    public void The_push_goes_round_the_pivot_in_the_y_z_plane(float angle, float y, float z, float vy, float vz)
    {
        var v = StickyPart.PushVelocity(Vector3.Zero, new Vector3(0, y, z), 2f, angle);
        Assert.Equal(0f, v.X);
        Assert.Equal(vy * 2f, v.Y, 4);
        Assert.Equal(vz * 2f, v.Z, 4);
    }

    /// <summary>
    /// The part and the centre differ in x alone, so their offset in the y-z plane has length zero
    /// and normalizing it would give NaN. The blend has to read 0 even though the body is moving.
    /// </summary>
    [Fact]
    public void A_part_on_the_pivot_line_has_no_push_and_its_blend_stays_finite()
    {
        var rig = new StickyRig { Center = new Vector3(5, 50, 0) };
        // Created without Init so that the animator can be assigned first; Init is then called by
        // hand.
        var part = rig.Part(new Vector3(0, 50, 0), pair: 1, init: false);
        var animator = part.GameObject.AddComponent<StickyBlob.Engine.Animation.Animator>();
        part.m_animator = animator;
        part.Init(rig.Settings, 2f, 0f, rig, rig);
        part.Rigidbody.Velocity = new Vector3(0, 3, 0);
        part.Tick();
        Assert.Equal(0f, animator.GetFloat("Blend"));
    }

    /// <summary>
    /// Notes the name of each object that starts touching its own; a name may appear more than
    /// once, so the test only asks whether it is there.
    /// </summary>
    private sealed class ContactLog : Component, ICollisionEnterHandler
    {
        public List<string> Touched { get; } = new();

        public void OnCollisionEnter(Collision collision) => Touched.Add(collision.GameObject.Name);
    }
}
