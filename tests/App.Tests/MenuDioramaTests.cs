using StickyBlob.Engine.Core;
using StickyBlob.Engine.Physics;
using StickyBlob.Game.Gameplay.Level;

namespace StickyBlob.App.Tests;

public sealed class MenuDioramaTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "diorama-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [Fact]
    public void The_menu_stands_over_the_authored_diorama_built_from_the_level_templates_without_bodies()
    {
        var checkedIt = false;
        Assert.Equal(0, Program.Run(["--headless", "--frames", "460", "--data-dir", _dir], game =>
        {
            var world = game.World;
            var shapes = world.FindObjectsOfType<LevelShape>();
            // The diorama is the instance under the backdrop's root that holds the saw.
            var diorama = shapes.Select(s => UnderBackdrop(s.Transform)).FirstOrDefault(t => t?.Find("Saw") is not null);
            Assert.NotNull(diorama);
            Assert.True(diorama.GameObject.ActiveInHierarchy, "the menu shows, so its diorama does");
            // The saw disc template with its ring of teeth, and the level's own ceiling and finish deck.
            var saw = diorama.Find("Saw")!;
            Assert.Equal(12, Enumerable.Range(0, saw.ChildCount).Count(i => saw.GetChild(i).GameObject.Name.StartsWith("DecoTooth", StringComparison.Ordinal)));
            Assert.NotNull(diorama.Find("Finish")?.Find("Slab"));
            var ceiling = diorama.Find("Ceiling")!.GameObject;
            Assert.False(ceiling.GetComponent<BoxCollider>()!.Enabled);
            // Nothing of it takes part in the physics of the levels.
            Assert.DoesNotContain(world.FindObjectsOfType<Collider>(), c => c.Enabled && UnderBackdrop(c.Transform) is not null);
            checkedIt = true;
        }));
        Assert.True(checkedIt);
    }

    // The child of the menu backdrop's root that t lies under; null when t is not part of the backdrop.
    private static Transform? UnderBackdrop(Transform t)
    {
        for (var at = t; at.Parent is { } parent; at = parent)
        {
            if (parent.Parent is null && parent.GameObject.Name == "MenuBackdrop")
            {
                return at;
            }
        }
        return null;
    }
}
