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
        Assert.Equal(0, Program.Main(["--headless", "--frames", "120", "--data-dir", _dir]));
        var world = Program.LastGame!.Player!.World;
        var shapes = world.FindObjectsOfType<LevelShape>();
        var diorama = shapes.Select(s => s.Transform).Select(t => Ancestor(t, "Diorama")).FirstOrDefault(t => t is not null);
        Assert.NotNull(diorama);
        Assert.Equal("MenuBackdrop", diorama.Parent?.GameObject.Name);
        Assert.True(diorama.GameObject.ActiveInHierarchy, "the menu shows, so its diorama does");
        // The saw disc template with its ring of teeth, and the level's own ceiling and finish deck.
        var saw = diorama.Find("Saw")!;
        Assert.Equal(12, Enumerable.Range(0, saw.ChildCount).Count(i => saw.GetChild(i).GameObject.Name.StartsWith("DecoTooth", StringComparison.Ordinal)));
        Assert.NotNull(diorama.Find("Finish")?.Find("Slab"));
        var ceiling = diorama.Find("Ceiling")!.GameObject;
        Assert.False(ceiling.GetComponent<BoxCollider>()!.Enabled);
        // Nothing of it takes part in the physics of the levels.
        Assert.DoesNotContain(world.FindObjectsOfType<Collider>(), c => c.Enabled && Ancestor(c.Transform, "Diorama") is not null);
    }

    private static Transform? Ancestor(Transform t, string name)
    {
        for (var at = t; at is not null; at = at.Parent)
        {
            if (at.GameObject.Name == name)
            {
                return at;
            }
        }
        return null;
    }
}
