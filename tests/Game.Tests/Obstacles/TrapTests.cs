/*
 * Checks that traps act on a tagged blob once, and leave other objects alone, using real
 * collisions from the physics world. Blob assembles a live two-part player by hand and counts its
 * failures, and Make places a trap aimed at that player. The tests then run frames until the trap
 * reports a hit, and afterwards revive the player to show that a spent trap does not fail it
 * again.
 */
using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Physics;
using StickyBlob.Engine.SoftBody;
using StickyBlob.Game.Gameplay.Obstacles;
using StickyBlob.Game.Gameplay.Player;
using StickyBlob.Game.Tests.Player;

namespace StickyBlob.Game.Tests.Obstacles;

public class TrapTests
{
    /// <summary>A live player whose blob has a lower part (with a collider tagged Player) and an upper one, each half pinned by one attachment.</summary>
    private sealed class Blob
    {
        public Blob(StickyRig rig, Vector3 down, Vector3 up, bool kinematic)
        {
            Rig = rig;
            var playerObject = rig.World.CreateGameObject("Player");
            // Without an armed controller the player's centre is its own position: put it between the halves.
            playerObject.Transform.Position = (down + up) * 0.5f;
            Player = playerObject.AddComponent<StickyPlayer>();
            Player.SignalBus = rig.SignalBus;
            Player.AudioManager = rig.AudioManager;
            // Subscribed before any frame runs, so Fails counts each failure from the first
            // contact on.
            Player.OnPlayerFail += () => Fails++;

            var meshObject = rig.World.CreateGameObject("Blob", playerObject.Transform);
            Mesh = meshObject.AddComponent<StickyPlayerMesh>();
            Down = rig.Part(down, pair: 0, init: false);
            Up = rig.Part(up, pair: 1, init: false);
            Down.GameObject.Tag = Gameplay.Obstacles.Trap.PLAYER_TAG;
            Up.GameObject.Tag = Gameplay.Obstacles.Trap.PLAYER_TAG;
            // The flag decides about the lower part alone: kinematic means stuck in place,
            // otherwise it falls under gravity. The upper part is always kinematic and stays where
            // it was put.
            Down.Rigidbody.IsKinematic = kinematic;
            Down.Rigidbody.UseGravity = !kinematic;
            Up.Rigidbody.IsKinematic = true;
            DownAttachment = meshObject.AddComponent<SoftBodyAttachment>();
            UpAttachment = meshObject.AddComponent<SoftBodyAttachment>();
            Mesh.m_parts = new List<StickyPart> { Down, Up };
            Mesh.m_rigidbodies = new List<Rigidbody> { Down.Rigidbody, Up.Rigidbody };
            Mesh.m_downStickyParts = new[] { Down };
            Mesh.m_upStickyParts = new[] { Up };
            // Each half has its own attachment, so a test can see which half was cut loose by
            // which attachment is disabled.
            Mesh.m_downParticleAttachments = new[] { DownAttachment };
            Mesh.m_upParticleAttachments = new[] { UpAttachment };
            Player.m_currentMesh = Mesh;
            // Nothing arms the player here, so it is marked alive by hand, after the mesh is
            // complete.
            Player.IsAlive = true;
        }

        public StickyRig Rig { get; }

        public StickyPlayer Player { get; }

        public StickyPlayerMesh Mesh { get; }

        public StickyPart Down { get; }

        public StickyPart Up { get; }

        public SoftBodyAttachment DownAttachment { get; }

        public SoftBodyAttachment UpAttachment { get; }

        public int Fails { get; private set; }
    }

    private static T Make<T>(StickyRig rig, StickyPlayer player, Vector3 position, Vector3 size, bool kinematic) where T : Trap, new()
    {
        var go = rig.World.CreateGameObject(typeof(T).Name);
        go.Transform.Position = position;
        // A trap that a test moves gets a kinematic body without gravity, so it goes where its
        // transform is set and does not fall. Without the flag it is a bare collider that stays
        // put.
        if (kinematic)
        {
            var body = go.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            body.UseGravity = false;
        }
        go.AddComponent<BoxCollider>().Size = size;
        var trap = go.AddComponent<T>();
        trap.m_player = player;
        return trap;
    }

    [Theory]
    [InlineData(0f, 5f, 0f, 0f, 0f, 0f, 20f, 0f, 20f, 0f)]
    [InlineData(3f, 4f, 0f, 0f, 0f, 0f, 10f, 6f, 8f, 0f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 20f, 0f, 0f, 0f)]
    public void The_push_points_from_the_trap_to_the_blob_centre_with_the_push_velocity(
        float cx, float cy, float cz, float tx, float ty, float tz, float velocity, float fx, float fy, float fz)
    {
        // In the second row the offset (3, 4, 0) has length 5, so a velocity of 10 gives (6, 8,
        // 0). In the third row both points coincide, there is no direction, and the push must be
        // zero rather than not a number.
        var force = PushTrap.PushForce(new Vector3(cx, cy, cz), new Vector3(tx, ty, tz), velocity);
        Assert.True(Vector3.Distance(new Vector3(fx, fy, fz), force) < 1e-4f, $"got {force}");
    }

    [Fact]
    public void A_push_trap_throws_the_falling_blob_away_once_on_real_contact()
    {
        var rig = new StickyRig();
        // Both parts share one point straight above the trap, so the blob's centre is there too
        // and the push goes along +Y. The trap's top face lies at height 0.
        var blob = new Blob(rig, down: new Vector3(0, 0.6f, 0), up: new Vector3(0, 0.6f, 0), kinematic: false);
        var trap = Make<PushTrap>(rig, blob.Player, new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4), kinematic: false);

        var frames = 0;
        // Gives the fall at most 60 frames; if no contact happens, the loop ends and the assertion
        // below fails instead of the test hanging.
        while (!trap.IsHitPlayer && frames++ < 60)
        {
            rig.Run();
        }
        Assert.True(trap.IsHitPlayer);
        Assert.Equal(1, blob.Fails);
        Assert.False(blob.Player.IsAlive);
        var rise = 0f;
        for (var i = 0; i < 3; i++)
        {
            rig.Run();
            // Keeps the highest upward speed of three frames, so the check does not depend on
            // which step applies the push or on gravity slowing the part afterwards.
            rise = Math.Max(rise, blob.Down.Rigidbody.Velocity.Y);
        }
        // 20 along +Y for one step of 1/60 s on a body of mass 1, less a step of gravity.
        Assert.True(rise > 0.1f, $"pushed up, got {rise}");

        // Armed again, the player would fail a second time; the spent trap leaves it alone.
        blob.Player.IsAlive = true;
        // Back at its first height and at rest, the part falls onto the trap again within the 60
        // frames that follow.
        blob.Down.Rigidbody.Position = new Vector3(0, 0.6f, 0);
        blob.Down.Rigidbody.Velocity = Vector3.Zero;
        rig.Run(60);
        Assert.Equal(1, blob.Fails);
        Assert.True(blob.Player.IsAlive);
    }

    [Fact]
    public void A_moving_blade_slices_a_stuck_blob_at_its_first_contact_once()
    {
        var rig = new StickyRig();
        // The lower part is stuck (kinematic); its half is the one the blade reaches first.
        var blob = new Blob(rig, down: new Vector3(0, 0, 0), up: new Vector3(0, 3, 0), kinematic: true);
        var trap = Make<SeparateTrap>(rig, blob.Player, new Vector3(3, 0, 0), new Vector3(0.2f, 1, 1), kinematic: true);

        // The blade starts 3 units away and advances 0.05 a frame, so it would be centred on the
        // lower part after 60 frames; 120 leaves room to spare. It is 1 unit high and cannot reach
        // the upper part at height 3.
        for (var i = 0; i < 120 && !trap.IsHitPlayer; i++)
        {
            trap.Transform.Position += new Vector3(-0.05f, 0, 0);
            rig.Run();
        }
        Assert.True(trap.IsHitPlayer);
        Assert.Equal(1, blob.Fails);
        // Only the half that was touched loses its attachment; the other stays pinned.
        Assert.False(blob.DownAttachment.Enabled);
        Assert.True(blob.UpAttachment.Enabled);
        Assert.Equal(new[] { StickyPlayer.SLICE_SOUND }, rig.Sounds.Played);

        // Revived so that a second failure would be counted while the blade withdraws by 60 × 0.05
        // = 3 units.
        blob.Player.IsAlive = true;
        for (var i = 0; i < 60; i++)
        {
            trap.Transform.Position += new Vector3(0.05f, 0, 0);
            rig.Run();
        }
        Assert.Equal(1, blob.Fails);
    }

    [Fact]
    public void A_trap_ignores_objects_not_tagged_as_the_player()
    {
        var rig = new StickyRig();
        // The blob is 20 units to the side, well clear of a trap that reaches 2 units from its
        // centre, so the rock is what can touch it.
        var blob = new Blob(rig, down: new Vector3(20, 0, 0), up: new Vector3(20, 3, 0), kinematic: true);
        var trap = Make<SeparateTrap>(rig, blob.Player, new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4), kinematic: false);
        var rock = rig.Part(new Vector3(0, 0.6f, 0), pair: 5);

        rig.Run(60);
        Assert.False(trap.IsHitPlayer);
        Assert.Equal(0, blob.Fails);
        // The rock has dropped from its starting height, which shows that it moved towards the
        // trap and that the missing hit is not due to a body hanging still.
        Assert.True(rock.Rigidbody.Position.Y < 0.6f);
    }
}
