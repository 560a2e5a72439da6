using System.Numerics;
using StickyBlob.Engine.Physics;
using StickyBlob.Game.Gameplay.Obstacles;
using StickyBlob.Game.Gameplay.Player;

namespace StickyBlob.Game.Tests.Player;

/// <summary>What is left of the blob after a saw cut it: the shipped blob cartwheeling under a ceiling into a thin saw like the third level's.</summary>
public class SliceAftermathTests
{
    private static readonly Vector3 Start = new(0, 1, 0);

    [Theory]
    [InlineData(0.15f)]
    [InlineData(0.8f)]
    [InlineData(1.35f)]
    [InlineData(2.05f)]
    public void After_a_saw_cut_every_piece_of_the_blob_stays_near_and_slow(float sawDelay)
    {
        var rig = new PlayerRig(Start);
        rig.Surface(new Vector3(0, 2.3f, 5f), new Vector3(3f, 0.6f, 14f));
        rig.Surface(new Vector3(0, -2.5f, 10f), new Vector3(6f, 1f, 200f), stick: false);
        rig.Init();
        AddSaw(rig, sawDelay);

        rig.EnterSubLevelStart();
        rig.Run(30);
        rig.FingerDown(540, 1400);
        var fastest = 0f;
        for (var f = 0; f < 600; f++)
        {
            rig.Run();
            foreach (var body in rig.Mesh.Rigidbodies)
            {
                var speed = body.Velocity.Length();
                fastest = float.IsFinite(speed) ? MathF.Max(fastest, speed) : float.PositiveInfinity;
            }
        }

        Assert.Equal(1, rig.Fails);
        Assert.Contains(StickyPlayer.SLICE_SOUND, rig.Sounds.Played);
        // A piece that drops from the ceiling to the floor lands at about 9 units a second.
        Assert.True(fastest < 20f, $"a piece reached {fastest} units a second");
        Assert.All(rig.Mesh.Rigidbodies, body => Assert.True(
            float.IsFinite(body.Position.Length()) && Vector3.Distance(body.Position, Start) < 30f,
            $"{body.GameObject.Name} ended at {body.Position}"));
    }

    /// <summary>A saw as authored on the third level: a thin disc (0.18 across the blob's plane) running from z = 4 to z = 9 and back.</summary>
    private static void AddSaw(PlayerRig rig, float extraDelay)
    {
        var saw = rig.World.CreateGameObject("Saw");
        var mover = rig.World.CreateGameObject("Mover", saw.Transform);
        mover.Transform.Position = new Vector3(0, 1.3f, 4f);
        var end = rig.World.CreateGameObject("End", saw.Transform);
        end.Transform.Position = new Vector3(0, 1.3f, 9f);
        var blade = rig.World.CreateGameObject("Blade", mover.Transform);
        blade.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        blade.Transform.LocalScale = new Vector3(1.2f, 0.18f, 1.2f);
        var body = blade.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        blade.AddComponent<BoxCollider>();
        blade.AddComponent<SeparateTrap>().m_player = rig.Player;
        var sequence = saw.AddComponent<Saw>();
        sequence.m_moveTarget = mover.Transform;
        sequence.m_endPoint = end.Transform;
        sequence.m_moveDuration = 1.6f;
        sequence.m_startDelay = 0.3f + extraDelay;
        sequence.m_endDelay = 0.3f;
    }
}
