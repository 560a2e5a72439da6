using System.Numerics;
using StickyBlob.Engine.Logging;
using StickyBlob.Game.Gameplay.Player;

namespace StickyBlob.Game.Tests.Player;

public class PlayerDragTests
{
    [Fact]
    public void Holding_a_finger_cartwheels_the_blob_forward_under_a_stick_ceiling()
    {
        using var log = Log.Capture();
        var rig = new PlayerRig(new Vector3(0, 1, 0));
        rig.Surface(new Vector3(0, 2.0f, 10), new Vector3(4, 0.5f, 40));
        rig.Init();
        rig.EnterSubLevelStart();
        rig.Run(30);
        var start = rig.Player.Center;
        var bodies = rig.Mesh.Rigidbodies;
        var across = Vector3.Distance(bodies[0].Position, bodies[2].Position);
        var torn = 0f;

        rig.FingerDown();
        for (var i = 0; i < 240; i++)
        {
            rig.Run();
            torn = MathF.Max(torn, MathF.Abs(Vector3.Distance(bodies[0].Position, bodies[2].Position) - across));
        }

        var travelled = rig.Player.Center - start;
        Assert.True(travelled.Z > 3f, $"the blob moved only {travelled}");
        Assert.InRange(MathF.Abs(travelled.X), 0f, 0.05f);
        Assert.True(torn < 0.3f, $"the blob's halves drifted {torn} apart");
        // It went hold to hold: each pair stuck several times, and the pivot followed the last stick.
        Assert.True(rig.Stuck.Count(p => p.PairIndex == 0) >= 3);
        Assert.True(rig.Stuck.Count(p => p.PairIndex == 1) >= 3);
        Assert.Equal(rig.Stuck[^1].PairIndex, rig.Controller.LastPairIndex);
        Assert.Equal(0, rig.Fails);
        Assert.Contains(StickyPart.POP_SOUND, rig.Sounds.Played);

        // Lifting the finger stops the free parts where they are; the stuck pair keeps its hold.
        rig.FingerUp();
        rig.Run();
        var free = rig.Mesh.Parts.Where(p => !p.IsStick).ToList();
        Assert.NotEmpty(free);
        Assert.All(free, p => Assert.False(p.IsStickAllowed));
        Assert.Contains(rig.Mesh.Parts, p => p.IsStick);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void On_a_stick_floor_the_same_turning_sense_rolls_the_blob_backwards()
    {
        // No ceiling: the starting pair sticks where it hangs, its lower pair just above the floor.
        var rig = new PlayerRig(new Vector3(0, 0.55f, 0));
        rig.Surface(new Vector3(0, -0.25f, -10), new Vector3(4, 0.5f, 40));
        rig.Init();
        rig.EnterSubLevelStart();
        rig.Run(20);
        // The lower pair lands on the floor: the pivot moves onto it and the upper pair is let go.
        foreach (var part in rig.Mesh.DownStickyParts)
        {
            part.SetSticky(true, true);
        }
        var start = rig.Player.Center;
        rig.FingerDown();
        rig.Run(240);

        var travelled = rig.Player.Center - start;
        Assert.True(travelled.Z < -2f, $"the blob moved {travelled}");
        Assert.True(rig.Stuck.Count(p => p.PairIndex == 0) >= 3);
        Assert.Equal(0, rig.Fails);
    }

    [Fact]
    public void A_finger_held_before_the_sub_level_starts_moves_nothing()
    {
        var rig = new PlayerRig(new Vector3(0, 1, 0));
        rig.Surface(new Vector3(0, 2.0f, 10), new Vector3(4, 0.5f, 40));
        rig.Init();
        rig.Run(30);
        var start = rig.Player.Center;
        rig.FingerDown();
        rig.Run(120);

        Assert.InRange(rig.Player.Center.Z - start.Z, -0.2f, 0.2f);
        Assert.All(rig.Mesh.UpStickyParts, p => Assert.True(p.IsStick));
    }
}
