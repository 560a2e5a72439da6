/*
 * Instantiates a player template and checks the finished objects against the authored file, then
 * checks that instances are independent and are released properly. The tests share PlayerContent,
 * which puts the player file and a sound into a fresh fixture. Instances come either from
 * InstantiateAsync, which loads the template and must be pumped, or from Instantiate on a template
 * that is already loaded. The database counts the users of a template, so the last test follows
 * LoadedCount as instances are given back.
 */
using System.Numerics;
using StickyBlob.Engine.Assets;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Mathematics;
using StickyBlob.Engine.Tests.TestSupport;

namespace StickyBlob.Engine.Tests.Content;

public class TemplateInstantiationTests
{
    /// <summary>
    /// The caller must dispose the returned fixture.
    /// </summary>
    private static ContentFixture PlayerContent()
    {
        var content = new ContentFixture();
        // The template is read from the test's output folder, so player.json has to be copied
        // there by the build. The expected values in these tests come from that file.
        content.Write("templates/player.json", File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Content", "Fixtures", "player.json")));
        content.Write("sounds/hit.wav", "RIFF");
        content.Manifest(
            ("tpl-player", "Player", "template", "templates/player.json", ""),
            ("snd-hit", "Hit", "sound", "sounds/hit.wav", ""));
        return content;
    }

    [Fact]
    public void Authored_fields_and_references_are_set_and_injected_before_awake()
    {
        using var content = PlayerContent();
        var db = content.Database();
        // The inject callback gets the finished root and can already find its components.
        var handle = db.InstantiateAsync("Player", inject: root => root.GetComponent<Mover>()!.Injected = true);
        content.Pump(handle);

        Assert.Equal(AssetStatus.Succeeded, handle.Status);
        var player = handle.Result!;
        var mover = player.GetComponent<Mover>()!;
        // The text was recorded during Awake, so it proves that fields, references and injection
        // were all in place by then.
        Assert.Equal("speed=3.5 target=Upper partner=Lower injected=True", mover.SeenAtAwake);

        var body = player.Transform.Find("Body")!;
        var upper = body.Find("Upper")!.GameObject;
        var lower = body.Find("Lower")!.GameObject;
        Assert.Same(upper.Transform, mover.Target);
        Assert.Same(lower.GetComponent<Sticky>(), mover.Partner);
        Assert.Same(body.GameObject, mover.Body);
        Assert.Same(player, mover.Self);
        // Compares the array in order: Upper's Sticky, then Lower's.
        Assert.Equal(new[] { upper.GetComponent<Sticky>(), lower.GetComponent<Sticky>() }, mover.Parts);
        Assert.Equal(4, mover.Count);
        Assert.Equal(new Vector3(0, 1, 0), mover.StartPoint);
        // The alpha is 128 of 255, about 0.502, and not exactly one half.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), mover.Tint);
        Assert.Equal(MoveMode.PingPong, mover.Mode);
        Assert.Equal(new[] { 1, 2, 3 }, mover.Steps);
        Assert.Equal("snd-hit", mover.Sound!.AssetId);
        Assert.Equal(0.5f, mover.Settings.Radius);
        Assert.Equal(new[] { "a", "b" }, mover.Settings.Names);

        Assert.Equal("Player", player.Tag);
        Assert.Equal(5, player.Layer);
        Assert.Equal(new Vector3(1, 2, 3), player.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 2), player.Transform.LocalScale);
        // Two equal unit rotations have a dot product of 1, so the limit leaves room for rounding
        // in the conversion from Euler angles.
        Assert.True(Quaternion.Dot(MathUtil.Euler(0, 90, 0), player.Transform.Rotation) > 0.9999f);
        Assert.Equal(5, upper.GetComponent<Sticky>()!.StickTime);
        Assert.Equal(1, upper.GetComponent<Sticky>()!.Awakes);
        // An inactive object and a disabled component keep their authored state and do not awake.
        Assert.False(lower.ActiveSelf);
        Assert.False(lower.GetComponent<Sticky>()!.Enabled);
        Assert.Equal(0, lower.GetComponent<Sticky>()!.Awakes);
    }

    [Fact]
    public void Each_instance_gets_its_own_objects_lists_and_references()
    {
        using var content = PlayerContent();
        var db = content.Database();
        var load = db.LoadByAddress<StickyBlob.Engine.Content.TemplateAsset>("Player");
        content.Pump(load);
        // The parent is moved away from the origin so that local and world placement give
        // different results.
        var parent = content.World.CreateGameObject("Level");
        parent.Transform.Position = new Vector3(10, 0, 0);

        var a = db.Instantiate(load.Result!, parent.Transform)!;
        var b = db.Instantiate(load.Result!, parent.Transform, instantiateInWorldSpace: true)!;

        var ma = a.GetComponent<Mover>()!;
        var mb = b.GetComponent<Mover>()!;
        // Lists are reference types, so sharing them would let one instance change another's data.
        // This holds for the list inside the settings struct too.
        Assert.NotSame(ma.Steps, mb.Steps);
        Assert.NotSame(ma.Settings.Names, mb.Settings.Names);
        Assert.Same(a.Transform.Find("Body")!.Find("Upper"), ma.Target);
        Assert.Same(b.Transform.Find("Body")!.Find("Upper"), mb.Target);
        // The authored (1, 2, 3) counts as local for a, so the parent's 10 is added to x. For b it
        // is kept as the world position, although b has the same parent.
        Assert.Equal(new Vector3(11, 2, 3), a.Transform.Position);
        Assert.Equal(new Vector3(1, 2, 3), b.Transform.Position);
        Assert.Same(parent.Transform, b.Transform.Parent);
    }

    [Fact]
    public void Instances_placed_by_position_are_released_with_their_template()
    {
        using var content = PlayerContent();
        var db = content.Database();
        // One call uses the template's id and the other its address; both must lead to the same
        // loaded asset.
        var first = db.InstantiateAsync("tpl-player", new Vector3(0, 5, 0), Quaternion.Identity);
        var second = db.InstantiateAsync("Player");
        content.Pump(first);
        content.Pump(second);
        Assert.Equal(new Vector3(0, 5, 0), first.Result!.Transform.Position);
        // Two instances share one loaded template. The sound that the player refers to is not
        // counted, so a reference alone does not load its asset.
        Assert.Equal(1, db.LoadedCount);

        Assert.True(db.ReleaseInstance(first.Result!));
        // A frame has to run before the destruction is checked.
        content.World.Frame(0);
        Assert.True(first.Result!.IsDestroyed);
        // The second instance still uses the template, so it must stay loaded.
        Assert.Equal(1, db.LoadedCount);

        // Releasing the handle destroys its instance and gives up the last use of the template,
        // which brings the count to 0.
        db.Release(second);
        content.World.Frame(0);
        Assert.True(second.Result!.IsDestroyed);
        Assert.Equal(0, db.LoadedCount);
        // An instance that was already given back is refused with false instead of being counted
        // down twice.
        Assert.False(db.ReleaseInstance(second.Result!));
    }
}
