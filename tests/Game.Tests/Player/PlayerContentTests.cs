/*
 * Runs the shipped player content through PlayerRig and checks three things: how the blob hangs
 * and is skinned after its start, how the skin is rebuilt, and what the authored configs hold. The
 * first two tests arm the player with Init and run frames before they read the mesh, since the
 * parts and particles need simulated time to settle. The last one validates the content folder
 * directly and then loads two configs through the rig's database.
 */
using System.Numerics;
using StickyBlob.Engine.Content;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Rendering;
using StickyBlob.Game.Gameplay.Player;

namespace StickyBlob.Game.Tests.Player;

public class PlayerContentTests
{
    [Fact]
    public void The_blob_hangs_from_the_ceiling_by_its_starting_pair_under_a_skin_over_its_particles()
    {
        // Capturing starts before the rig is built, so warnings logged while the templates load
        // count in the final assertion too.
        using var log = Log.Capture();
        var rig = new PlayerRig(new Vector3(0, 1, 0));
        rig.Surface(new Vector3(0, 2.0f, 0), new Vector3(4, 0.5f, 20));
        rig.Init();
        rig.Run(60);

        var mesh = rig.Mesh;
        Assert.Equal(4, mesh.Parts.Count);
        Assert.Equal(6, mesh.Rigidbodies.Count);
        Assert.All(mesh.UpStickyParts, p => Assert.True(p.IsStick));
        Assert.All(mesh.UpStickyParts, p => Assert.Equal(0, p.PairIndex));
        Assert.All(mesh.DownStickyParts, p => Assert.Equal(1, p.PairIndex));
        // Snapped under the ceiling (its underside at 1.75) and raised by the radius, as the starting stick does.
        Assert.All(mesh.UpStickyParts, p => Assert.Equal(1.95f, p.Rigidbody.Position.Y, 3));
        // The lower pair is not stuck but hangs from the soft body, so its height is checked as a
        // range and not as an exact value.
        Assert.All(mesh.DownStickyParts, p => Assert.InRange(p.Rigidbody.Position.Y, 1.2f, 1.5f));
        Assert.All(mesh.UpParticleAttachments.Concat(mesh.DownParticleAttachments), a => Assert.True(a.IsAttached));
        Assert.InRange(rig.Player.Center.Y, 1.4f, 1.9f);

        // The skin is built for drawing only: the frames so far drew nothing, the next drawn one builds it.
        var skin = mesh.GameObject.GetComponentInChildren<JellySkin>()!;
        Assert.Equal(0, skin.Mesh!.VertexCount);
        RenderRegistry.For(rig.World).PrepareFrame();
        Assert.Equal(mesh.Solver!.BlobLayout.ShellCount, skin.Mesh.VertexCount);
        // A closed triangle surface without holes has V - E + F = 2, and each edge is shared by
        // two triangles, so E = 3F / 2 and F = 2V - 4. With 12 vertices that makes 20 triangles; a
        // gap in the skin would break the equality.
        Assert.Equal(2 * skin.Mesh.VertexCount - 4, skin.Mesh.TriangleCount);
        Assert.True(skin.Mesh.Validate(out var reason), reason);
        Assert.Equal(skin.Mesh.VertexCount, skin.Mesh.Normals.Length);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void The_jelly_skin_follows_the_particles_outwards_without_allocating()
    {
        var rig = new PlayerRig(new Vector3(0, 1, 0));
        rig.Init();
        rig.Run(5);
        var skin = rig.Mesh.GameObject.GetComponentInChildren<JellySkin>()!;
        // This rebuild stays outside the measurement, so one-time buffers do not count. The
        // counter covers the current thread only, so work moved to another thread would escape the
        // check.
        skin.Rebuild();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++)
        {
            skin.Rebuild();
        }
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());

        // Normals point away from the blob's centre, so the skin is lit from outside.
        var mesh = skin.Mesh!;
        // Subtracting the skin's position brings the solver's centre into the space of the
        // vertices. Only the translation is removed, so the comparison relies on a skin without
        // rotation or scale.
        var center = rig.Mesh.Solver!.Center - skin.Transform.Position;
        var outward = 0;
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            if (Vector3.Dot(mesh.Normals[i], mesh.Vertices[i] - center) > 0f)
            {
                outward++;
            }
        }
        Assert.Equal(mesh.VertexCount, outward);
    }

    [Fact]
    public void The_player_content_is_valid_and_the_configs_load_their_defaults()
    {
        var types = new ContentTypeRegistry();
        types.RegisterAssembly(typeof(ContentTypeRegistry).Assembly);
        types.RegisterAssembly(typeof(Korvel.GameCore.States.StateManagerProxy).Assembly);
        types.RegisterAssembly(typeof(StickyPlayer).Assembly);
        var errors = ContentValidator.ValidateAll(Path.Combine(AppContext.BaseDirectory, "content"), types);
        // The whole content folder is validated, but only errors that mention the player, in any
        // case, or custom-game fail this test.
        Assert.DoesNotContain(errors, e => e.ToString().Contains("player", StringComparison.OrdinalIgnoreCase) || e.ToString().Contains("custom-game", StringComparison.Ordinal));

        var rig = new PlayerRig();
        var movement = rig.Load<PlayerMovementConfig>("cfg-player-movement");
        Assert.Equal(5f, movement.MinPushVelocity);
        Assert.Equal(5f, movement.PushAngleOffset);
        Assert.Equal(5f, movement.PartSettings.stickyTimer);
        var custom = rig.Load<CustomGameConfig>("cfg-custom-game");
        // Both flags load as off; each is then switched through its key with the JSON text true,
        // as a remote value would arrive.
        Assert.False(custom.IsFeverMoving);
        Assert.False(custom.IsFinishCatapult);
        custom.SetJsonToConfig(CustomGameConfig.FEVER_MOVING_KEY, "true");
        custom.SetJsonToConfig(CustomGameConfig.FINISH_CATAPULT_KEY, "true");
        Assert.True(custom.IsFeverMoving && custom.IsFinishCatapult);
    }
}
