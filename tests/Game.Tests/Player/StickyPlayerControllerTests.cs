/*
 * Checks how the controller that steers the sticky blob pushes its free parts, moves the pivot
 * they are pushed round and cleans up after itself. The nested rig puts the parts and the
 * controller in one simulated world. A test adds parts, calls Init, usually starts the sub-level,
 * then queues finger events or makes parts stick and runs frames. The outcome is read from the
 * controller's push speed, the parts' move vectors and the pivot's position. The order matters:
 * parts are added before Init, and a touch moves nothing until OnStartGame has been called.
 */
using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Effects;
using StickyBlob.Engine.Input;
using StickyBlob.Game.Gameplay.Player;

namespace StickyBlob.Game.Tests.Player;

public class StickyPlayerControllerTests
{
    /// <summary>Parts built by the sticky rig, gathered in a code-made blob and driven by a controller and a queued finger.</summary>
    private sealed class ControllerRig
    {
        /// <summary>
        /// Parts and Fingers have property initializers, so they already exist when this body runs
        /// and can be handed to TouchService.Install. The mesh is also stored in Parts.PlayerMesh,
        /// because Parts is what Init later passes to the controller as the player info.
        /// </summary>
        public ControllerRig(PlayerMovementConfig? movement = null, bool fever = false)
        {
            Touch = TouchService.Install(Parts.World, Fingers);
            Mesh = Parts.World.CreateGameObject("blob").AddComponent<StickyPlayerMesh>();
            Parts.PlayerMesh = Mesh;
            Controller = Parts.World.CreateGameObject("player").AddComponent<StickyPlayerController>();
            Controller.MovementConfig = movement ?? new PlayerMovementConfig();
            Controller.CustomGameConfig = new CustomGameConfig { IsFeverMoving = fever };
            Controller.SignalBus = Parts.SignalBus;
            Controller.TouchService = Touch;
        }

        public StickyRig Parts { get; } = new();

        public QueuedTouchSource Fingers { get; } = new();

        public TouchService Touch { get; }

        public StickyPlayerMesh Mesh { get; }

        public StickyPlayerController Controller { get; }

        /// <summary>
        /// Builds a part with init: false, so the rig's own part.Init call is skipped, and lists it
        /// in the mesh. The tests call this before Init. The trail object is a child of the part
        /// and holds the particle effect whose active state the speed test reads.
        /// </summary>
        public StickyPart Add(Vector3 position, int pair)
        {
            var part = Parts.Part(position, pair, init: false);
            var trail = Parts.World.CreateGameObject("trail", part.Transform);
            part.m_dynamicParticleSystem = trail.AddComponent<ParticleEffect>();
            Mesh.m_parts.Add(part);
            return part;
        }

        /// <summary>
        /// The sticky rig is passed twice because it implements both IPlayerInfo and
        /// ICenterPosition.
        /// </summary>
        public void Init() => Controller.Init(Parts, Parts);
    }

    /// <summary>
    /// Expected speeds follow from an acceleration of 6 per second at 60 frames a second: 10 frames
    /// add 1, so 2 becomes 3, while 40 frames would add 4 and are capped at the maximum of 5.
    /// Without fever the speed stays at the minimum, so the trail shows only when that minimum is
    /// already at, or within a hair of, the maximum: 0.0005 short still counts, 0.01 short does
    /// not.
    /// </summary>
    [Theory]
    [InlineData(false, 2f, 5f, 10, 2f, false)]
    [InlineData(false, 5f, 5f, 10, 5f, true)]
    [InlineData(true, 2f, 5f, 10, 3f, false)]
    [InlineData(true, 2f, 5f, 40, 5f, true)]
    [InlineData(true, 5f, 5f, 1, 5f, true)]
    [InlineData(false, 4.9995f, 5f, 10, 4.9995f, true)] // within the trail's tolerance of the top speed
    [InlineData(false, 4.99f, 5f, 10, 4.99f, false)]
    public void The_push_speed_grows_only_in_fever_moving_and_the_trail_shows_at_full_speed(
        bool fever, float min, float max, int frames, float speed, bool trail)
    {
        var rig = new ControllerRig(new PlayerMovementConfig { MinPushVelocity = min, MaxPushVelocity = max, AccelerationSpeed = 6f }, fever);
        rig.Add(new Vector3(-0.3f, 10, 0), 0).SetSticky(true, false);
        rig.Add(new Vector3(0.3f, 10, 0), 0).SetSticky(true, false);
        var free = rig.Add(new Vector3(0, 8, 1), 1);
        rig.Init();
        rig.Controller.OnStartGame();
        rig.Fingers.Push(0, TouchPhase.Down, 500, 900);
        rig.Parts.Run(frames);

        Assert.Equal(speed, rig.Controller.CurrentPushVelocity, 3);
        Assert.Equal(speed, free.MoveVector.Length(), 3);
        Assert.Equal(trail, free.m_dynamicParticleSystem!.GameObject.ActiveSelf);

        // Lifting the finger must undo the whole push: the speed drops back to the minimum, so the
        // next push accelerates afresh, and the sideways velocity is cleared. Y is masked out of
        // the comparison, leaving vertical motion unchecked.
        rig.Fingers.Push(0, TouchPhase.Up, 500, 900);
        rig.Parts.Run();
        Assert.Equal(min, rig.Controller.CurrentPushVelocity);
        Assert.Equal(Vector3.Zero, free.Rigidbody.Velocity with { Y = 0 });
        Assert.False(free.IsStickAllowed);
        Assert.False(free.m_dynamicParticleSystem.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(5f)]
    [InlineData(30f)]
    public void Free_parts_are_pushed_round_the_pivot_with_the_angle_offset_and_stuck_ones_are_left_alone(float angle)
    {
        // Equal minimum and maximum pin the speed at 3, so only the direction depends on the angle
        // under test.
        var rig = new ControllerRig(new PlayerMovementConfig { MinPushVelocity = 3f, MaxPushVelocity = 3f, PushAngleOffset = angle });
        var a = rig.Add(new Vector3(-0.3f, 10, 0), 0);
        var b = rig.Add(new Vector3(0.3f, 10, 2), 0);
        var free = rig.Add(new Vector3(0.5f, 8, 3), 1);
        // This part hangs far below and behind the others, which keeps the blob's centre well away
        // from the pivot. Without that distance, a push round the centre could pass for a push
        // round the pivot.
        rig.Add(new Vector3(0f, 4, -6), 1);
        rig.Init();
        a.SetSticky(true, false);
        b.SetSticky(true, false);
        rig.Controller.OnStartGame();
        var pivot = rig.Controller.ReferencePoint!.Position;
        // Round the pivot, not round the blob's centre (which lies elsewhere).
        Assert.True(Vector3.Distance(pivot, rig.Controller.Center) > 1f);
        // Taken before the frame runs, because the physics step moves the part and the expected
        // push has to be computed from its earlier position.
        var at = free.Rigidbody.Position;
        var stuckVector = a.MoveVector;
        rig.Fingers.Push(0, TouchPhase.Down, 500, 900);
        rig.Parts.Run();

        // Pushed in the frame's input, from where the part was before the frame's physics step.
        var expected = StickyPart.PushVelocity(pivot, at, 3f, angle);
        Assert.True(Vector3.Distance(expected, free.MoveVector) < 1e-3f, $"pushed {free.MoveVector}, expected {expected}");
        Assert.Equal(stuckVector, a.MoveVector);
        Assert.True(a.IsStick && b.IsStick);
    }

    [Fact]
    public void A_touch_before_the_sub_level_starts_changes_nothing()
    {
        // Fever is on and the speed range is open, so ten accepted frames of touch would have
        // raised the speed from 2 to 3. Staying at 2 shows the touch was ignored and not merely
        // too short.
        var rig = new ControllerRig(new PlayerMovementConfig { MinPushVelocity = 2f, MaxPushVelocity = 5f }, fever: true);
        var free = rig.Add(new Vector3(0, 8, 1), 1);
        rig.Init();
        var before = free.MoveVector;
        rig.Fingers.Push(0, TouchPhase.Down, 500, 900);
        rig.Parts.Run(10);

        Assert.Equal(2f, rig.Controller.CurrentPushVelocity);
        Assert.Equal(before, free.MoveVector);
        Assert.False(rig.Controller.IsMovementAllowed);
    }

    [Fact]
    public void The_pivot_starts_between_the_starting_pair_halves_towards_a_partner_and_jumps_to_a_new_pair()
    {
        var rig = new ControllerRig();
        var a = rig.Add(new Vector3(-1, 10, 0), 0);
        var b = rig.Add(new Vector3(1, 10, 2), 0);
        var c = rig.Add(new Vector3(0, 20, 7), 1);
        var d = rig.Add(new Vector3(2, 20, 9), 1);
        rig.Init();
        a.SetSticky(true, false);
        b.SetSticky(true, false);
        rig.Controller.OnStartGame();
        // Midpoint of the starting pair: (-1, 10, 0) and (1, 10, 2) give (0, 10, 1).
        Assert.Equal(new Vector3(0, 10, 1), rig.Controller.ReferencePoint!.Position);

        // A part of another pair takes the pivot to its own position, (0, 20, 7). When its partner
        // d at (2, 20, 9) sticks, the pivot goes half the way from there, to (1, 20, 8).
        c.SetSticky(true, true);
        Assert.Equal(c.Rigidbody.Position, rig.Controller.ReferencePoint.Position);
        Assert.Equal(1, rig.Controller.LastPairIndex);
        d.SetSticky(true, true);
        Assert.Equal(new Vector3(1, 20, 8), rig.Controller.ReferencePoint.Position);

        // A second sub-level start in the same level leaves the pivot where it is.
        rig.Controller.OnStartGame();
        Assert.Equal(new Vector3(1, 20, 8), rig.Controller.ReferencePoint.Position);
    }

    [Fact]
    public void The_pivot_rides_a_moving_platform_until_the_blob_leaves_it()
    {
        var rig = new ControllerRig();
        rig.Add(new Vector3(0, 10, 0), 0);
        rig.Init();
        var platform = rig.Parts.World.CreateGameObject("platform").Transform;
        rig.Controller.ReferencePoint!.Position = new Vector3(0, 3, 1);

        // The platform stands at the origin when the pivot is attached, so moving it by 5 along Z
        // carries the pivot from Z 1 to Z 6.
        rig.Parts.SignalBus.FireId(MovePlatform.ENABLE_ID, platform);
        platform.Position = new Vector3(0, 0, 5);
        Assert.Equal(new Vector3(0, 3, 6), rig.Controller.ReferencePoint.Position);

        // A disable signal naming some other platform must not detach the pivot; only the one it
        // rides on may do so. After that the pivot returns under the controller and keeps its
        // world position when the platform moves back.
        rig.Parts.SignalBus.FireId(MovePlatform.DISABLE_ID, rig.Parts.World.CreateGameObject("other").Transform);
        Assert.Same(platform, rig.Controller.ReferencePoint.Parent);
        rig.Parts.SignalBus.FireId(MovePlatform.DISABLE_ID, platform);
        platform.Position = Vector3.Zero;
        Assert.Same(rig.Controller.Transform, rig.Controller.ReferencePoint.Parent);
        Assert.Equal(new Vector3(0, 3, 6), rig.Controller.ReferencePoint.Position);
    }

    [Fact]
    public void DeInit_undoes_the_subscriptions_and_removes_the_pivot()
    {
        var rig = new ControllerRig();
        var part = rig.Add(new Vector3(0, 10, 0), 0);
        rig.Init();
        // Kept in a local because DeInit clears ReferencePoint, and the destroyed object could not
        // be reached afterwards.
        var pivot = rig.Controller.ReferencePoint!;
        rig.Controller.DeInit();
        rig.Parts.Run();

        Assert.True(pivot.GameObject.IsDestroyed);
        Assert.Null(rig.Controller.ReferencePoint);
        Assert.Equal(0, rig.Parts.SignalBus.SubscriberCount<Transform>(MovePlatform.ENABLE_ID));
        // Only the rig's own recorder is left on the stick signal.
        Assert.Equal(1, rig.Parts.SignalBus.SubscriberCount<StickyPart>());
        Assert.False(part.IsStick);
    }
}
