/*
 * Checks where a level puts the player's first pair of parts when it is initialised. The helper
 * builds a level with just a start point around a PlayerRig, and the test then adds a ceiling,
 * initialises the level and inspects the parts.
 */
using System.Numerics;
using Korvel.GameCore.States;
using StickyBlob.Engine.Injection;
using StickyBlob.Game.Gameplay.Level;
using StickyBlob.Game.Tests.Player;

namespace StickyBlob.Game.Tests.Level;

/// <summary>A level root arming the shipped player and blob, as the level loader shows a level.</summary>
[Collection(SharedTargetCollection.Name)]
public class LevelStartTests
{
    /// <summary>
    /// The result binding is handed to the rig's constructor, while the player can be bound only
    /// once the rig exists. Both must be in the container before the root is injected, and the root
    /// stays inactive until then.
    /// </summary>
    private static (PlayerRig Rig, StickyLevel Level) Level(Vector3 playerAt, Vector3 startPoint)
    {
        var rig = new PlayerRig(playerAt, c => c.Bind<ILevelResult>().FromInstance(new StateManagerProxy()).AsSingle());
        rig.Container.BindInstance(rig.Player);
        var root = rig.World.CreateGameObject("Level");
        root.SetActive(false);
        var level = root.AddComponent<StickyLevel>();
        var start = rig.World.CreateGameObject("StartPoint", root.Transform);
        start.Transform.Position = startPoint;
        level.m_startPoint = start.Transform;
        rig.Container.InjectGameObject(root);
        root.SetActive(true);
        return (rig, level);
    }

    [Fact]
    public void The_starting_pair_hangs_under_the_ceiling_above_the_start_point_not_where_the_player_stood()
    {
        var startPoint = new Vector3(0f, 1f, 3f);
        var (rig, level) = Level(new Vector3(40f, 5f, -30f), startPoint);
        // A ceiling above the start point only; none above where the player stood before.
        rig.Surface(startPoint + new Vector3(0f, 1f, 0f), new Vector3(4f, 0.5f, 4f));
        // The block is centred 1 above the start point and is 0.5 thick, so its underside lies at
        // 1 + 1 - 0.25 = 1.75.
        var underside = startPoint.Y + 1f - 0.25f;

        level.Initialize(null);

        var pair = rig.Mesh.Parts.Where(p => p.PairIndex == 0).ToList();
        // Guards the loop below, which would pass without checking anything if no part had pair
        // index 0.
        Assert.NotEmpty(pair);
        foreach (var part in pair)
        {
            var at = part.Rigidbody.Position;
            Assert.True(part.IsStick);
            Assert.Equal(underside + part.m_collider!.Radius, at.Y, 3);
            Assert.InRange(at.X - startPoint.X, -1f, 1f);
            Assert.InRange(at.Z - startPoint.Z, -1f, 1f);
        }
    }
}
