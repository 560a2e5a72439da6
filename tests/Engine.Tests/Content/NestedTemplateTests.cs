/*
 * Builds levels whose objects are instances of other templates and checks how overrides,
 * references and nesting combine. With writes the level and its parts into a fixture, and Build
 * instantiates the level and insists on success. The good cases check that an instance changes
 * only what its entry overrides and that references stay inside the right copy. The bad cases go
 * through the validator for the exact message and then through the database, where the load must
 * fail as well. Faults are reported against the file that holds them, which may be the part and
 * not the level.
 */
using System.Numerics;
using StickyBlob.Engine.Assets;
using StickyBlob.Engine.Content;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Tests.TestSupport;

namespace StickyBlob.Engine.Tests.Content;

/// <summary>A template whose objects are instances of other templates, with overrides, and the ways that goes wrong.</summary>
public class NestedTemplateTests
{
    // A part authored once: a mover pointing at its own child, whose sticky keeps the template's stick time.
    private const string Part = """
        {"objects": [{"name": "Part", "transform": {"position": [1, 0, 0], "scale": [2, 2, 2]},
          "components": [{"type": "Mover", "fields": {"m_speed": 1, "m_count": 7, "m_target": {"ref": "Tip"}}}],
          "children": [{"name": "Tip", "transform": {"position": [0, 1, 0]}, "components": [{"type": "Sticky", "fields": {"m_stickTime": 3}}]}]}]}
        """;

    /// <summary>
    /// Writes the level and the given templates and lists them all in one manifest. A part's Id
    /// also serves as its address, while the level has the id "level" and the address "Level". The
    /// caller owns the returned fixture and must dispose it.
    /// </summary>
    private static ContentFixture With(string level, params (string Id, string File, string Text)[] templates)
    {
        var content = new ContentFixture();
        content.Write("level.json", level);
        foreach (var t in templates)
        {
            content.Write(t.File, t.Text);
        }
        content.Manifest(templates.Select(t => (t.Id, t.Id, "template", t.File, string.Empty))
            .Append(("level", "Level", "template", "level.json", string.Empty)).ToArray());
        return content;
    }

    /// <summary>
    /// Instantiates the level and pumps it to the end. The handle's error is passed as the
    /// assertion message, so a broken test level shows its JSON fault instead of a bare false.
    /// </summary>
    private static GameObject Build(ContentFixture content)
    {
        var db = content.Database();
        var handle = db.InstantiateAsync("Level");
        content.Pump(handle);
        Assert.True(handle.Status == AssetStatus.Succeeded, handle.Error);
        return handle.Result!;
    }

    [Fact]
    public void Instances_take_their_own_transform_and_field_overrides_and_keep_the_rest_of_the_template()
    {
        // Left overrides the Mover on its own root, since that entry has no path, and the Sticky
        // on Tip, which it names by path. The second instance gives no name and therefore keeps
        // the name Part. Holder refers from the level into the Left instance.
        using var content = With("""
            {"objects": [{"name": "Level", "children": [
              {"name": "Left", "template": "tpl-part", "transform": {"position": [-5, 0, 0]},
               "overrides": [{"component": "Mover", "fields": {"m_speed": 4}},
                             {"path": "Tip", "transform": {"position": [0, 3, 0]}, "component": "Sticky", "fields": {"m_stickTime": 9}}]},
              {"template": "tpl-part", "active": false, "overrides": [{"path": "Tip", "component": "Sticky", "enabled": false}]},
              {"name": "Holder", "components": [{"type": "Mover", "fields": {"m_target": {"ref": "Left/Tip"}}}]}]}]}
            """, ("tpl-part", "part.json", Part));

        var level = Build(content);

        var left = level.Transform.Find("Left")!;
        var plain = level.Transform.Find("Part")!;
        Assert.Equal(new Vector3(-5, 0, 0), left.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), left.LocalScale); // a transform key left out keeps the template's
        // This instance has no transform key, so the position [1, 0, 0] authored in the part
        // remains.
        Assert.Equal(new Vector3(1, 0, 0), plain.LocalPosition);
        Assert.False(plain.GameObject.ActiveSelf);

        var mover = left.GameObject.GetComponent<Mover>()!;
        Assert.Equal(4, mover.Speed);
        Assert.Equal(7, mover.Count); // fields that are not overridden keep the template's values
        Assert.Same(left.Find("Tip"), mover.Target); // the template's reference points into its own instance
        Assert.Equal(new Vector3(0, 3, 0), left.Find("Tip")!.LocalPosition);
        Assert.Equal(9, left.Find("Tip")!.GameObject.GetComponent<Sticky>()!.StickTime);

        var second = plain.GameObject.GetComponent<Mover>()!;
        Assert.Equal(1, second.Speed);
        // The same authored reference "Tip" must lead to this copy's Tip and not to Left's.
        Assert.Same(plain.Find("Tip"), second.Target);
        Assert.Equal(3, plain.Find("Tip")!.GameObject.GetComponent<Sticky>()!.StickTime);
        Assert.False(plain.Find("Tip")!.GameObject.GetComponent<Sticky>()!.Enabled);
        // Switching off the Sticky in one instance must not reach the other, so overrides may not
        // write into the shared template.
        Assert.True(left.Find("Tip")!.GameObject.GetComponent<Sticky>()!.Enabled);
        // A path from the level can pass into an instance, which requires the instance's children
        // to exist before the level's references are resolved.
        Assert.Same(left.Find("Tip"), level.Transform.Find("Holder")!.GameObject.GetComponent<Mover>()!.Target);
    }

    [Fact]
    public void A_template_inside_a_template_inside_a_level_nests_all_the_way_down()
    {
        using var content = With("""
            {"objects": [{"name": "Level", "children": [{"name": "Pair", "template": "tpl-pair", "transform": {"position": [0, 0, 10]}}]}]}
            """,
            ("tpl-part", "part.json", Part),
            ("tpl-pair", "pair.json", """
                {"objects": [{"name": "Pair", "children": [
                  {"name": "A", "template": "tpl-part"},
                  {"name": "B", "template": "tpl-part", "transform": {"position": [3, 0, 0]}, "overrides": [{"path": "Tip", "component": "Sticky", "fields": {"m_stickTime": 5}}]}]}]}
                """));

        var level = Build(content);

        var b = level.Transform.Find("Pair")!.Find("B")!;
        // B's own [3, 0, 0] replaces the part's [1, 0, 0], and Pair's override adds its z of 10,
        // giving (3, 0, 10). Without B's transform the x would be 1.
        Assert.Equal(new Vector3(3, 0, 10), b.Position);
        Assert.Equal(5, b.Find("Tip")!.GameObject.GetComponent<Sticky>()!.StickTime);
        // The stick time of 5 was given for B alone, so A's Tip still has the part's 3.
        Assert.Equal(3, level.Transform.Find("Pair")!.Find("A")!.Find("Tip")!.GameObject.GetComponent<Sticky>()!.StickTime);
        Assert.Same(b.Find("Tip"), b.GameObject.GetComponent<Mover>()!.Target);
    }

    /// <summary>
    /// The path leads to the key at fault inside the instance entry. A part that is itself broken
    /// is reported in broken.json with a path counted from that file's own root.
    /// </summary>
    [Theory]
    [InlineData("""{"name": "X", "template": "tpl-none"}""",
        "level.json: $.objects[0].children[0].template: unknown template 'tpl-none': no asset with that id in the manifest")]
    [InlineData("""{"template": "tpl-part", "overrides": [{"path": "Nose", "component": "Sticky", "fields": {"m_stickTime": 1}}]}""",
        "level.json: $.objects[0].children[0].overrides[0].path: no object at 'Nose': 'Part' has no child 'Nose'")]
    [InlineData("""{"template": "tpl-part", "overrides": [{"component": "Sticky", "fields": {"m_stickTime": 1}}]}""",
        "level.json: $.objects[0].children[0].overrides[0].component: object 'Part' has no Sticky component")]
    [InlineData("""{"template": "tpl-part", "overrides": [{"component": "Mover", "fields": {"m_speed": "fast"}}]}""",
        "level.json: $.objects[0].children[0].overrides[0].fields.m_speed: expected a number, found the string \"fast\"")]
    [InlineData("""{"template": "tpl-part", "components": []}""",
        "level.json: $.objects[0].children[0].components: unknown key 'components' (expected name, template, active, layer, tag, transform, overrides, children)")]
    [InlineData("""{"template": "tpl-broken"}""",
        "broken.json: $.objects[0].components[0].fields.m_count: expected an integer, found the number 1.5")]
    [InlineData("""{"template": "level"}""",
        "level.json: $.objects[0].children[0].template: template 'level' contains itself (level -> level)")]
    public void A_bad_instance_is_reported_with_the_file_and_json_path_where_the_fault_is(string instance, string expected)
    {
        // With two dollar signs, only double braces insert a value, so the single braces of the
        // JSON stay as they are.
        using var content = With($$"""{"objects": [{"name": "Level", "children": [{{instance}}]}]}""",
            ("tpl-part", "part.json", Part),
            ("tpl-broken", "broken.json", """{"objects": [{"name": "Broken", "components": [{"type": "Mover", "fields": {"m_count": 1.5}}]}]}"""));

        // The broken part is in the manifest for every row, so its error is present even when the
        // row tests something else. That is why the check below looks for one message and not for
        // an exact list. Distinct folds equal texts, as a fault can be met both through a part's
        // own entry and through a level using it.
        var errors = ContentValidator.ValidateAll(content.Root, content.Types).Select(e => e.ToString()).Distinct().ToArray();

        Assert.Contains(expected, errors);
        var db = content.Database();
        // The same content must also fail at run time, whether or not anyone ran the validator
        // first.
        var handle = db.InstantiateAsync("Level");
        content.Pump(handle);
        Assert.Equal(AssetStatus.Failed, handle.Status);
    }

    [Fact]
    public void Templates_that_use_each_other_in_a_ring_are_refused_with_the_ring_named()
    {
        // The level uses tpl-a, which uses tpl-b, which uses tpl-a again one level further down,
        // under Deep. Following the templates without a check would never end.
        using var content = With("""{"objects": [{"name": "Level", "children": [{"template": "tpl-a"}]}]}""",
            ("tpl-a", "a.json", """{"objects": [{"name": "A", "children": [{"template": "tpl-b"}]}]}"""),
            ("tpl-b", "b.json", """{"objects": [{"name": "B", "children": [{"name": "Deep", "children": [{"template": "tpl-a"}]}]}]}"""));

        var errors = ContentValidator.ValidateAll(content.Root, content.Types).Select(e => e.ToString()).Distinct().ToArray();

        // The ring is reported where it closes. Starting from tpl-a, the repeat is met in b.json
        // at B's first child's first child; starting from tpl-b, it is met in a.json, so each file
        // of the ring gets its own error.
        Assert.Contains("b.json: $.objects[0].children[0].children[0].template: template 'tpl-a' contains itself (tpl-a -> tpl-b -> tpl-a)", errors);
        Assert.Contains("a.json: $.objects[0].children[0].template: template 'tpl-b' contains itself (tpl-b -> tpl-a -> tpl-b)", errors);
        var handle = content.Database().InstantiateAsync("Level");
        content.Pump(handle);
        Assert.Equal(AssetStatus.Failed, handle.Status);
    }
}
