/*
 * Runs scene files through ContentSceneSource, which lets the world's scene manager find scenes in
 * the asset database by address. The first test checks a good scene: root order, references
 * between roots, and the callback made for each root. The second checks that a broken scene ends
 * as a failed operation with a logged error, and that a template is not offered as a scene.
 */
using StickyBlob.Engine.Content;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Tests.TestSupport;

namespace StickyBlob.Engine.Tests.Content;

public class ContentSceneTests
{
    [Fact]
    public void A_scene_asset_loads_its_roots_into_the_scene_with_references_across_them()
    {
        using var content = new ContentFixture();
        // Player comes first but points at a child of Finish, so references can be resolved only
        // once all roots exist.
        content.Write("scenes/level.json", """
            {"objects": [
              {"name": "Player", "components": [{"type": "Mover", "fields": {"m_target": {"ref": "Finish/Flag"}}}]},
              {"name": "Finish", "children": [{"name": "Flag"}]}
            ]}
            """);
        content.Manifest(("scn-level", "Level", "scene", "scenes/level.json", ""));
        var injected = new List<string>();
        content.World.Scenes.AddSource(new ContentSceneSource(content.Database(), go => injected.Add(go.Name)));

        var scene = content.World.Scenes.LoadScene("Level")!;

        Assert.Equal(new[] { "Player", "Finish" }, scene.RootObjects.Select(o => o.Name));
        var mover = scene.RootObjects[0].GetComponent<Mover>()!;
        Assert.Same(scene.RootObjects[1].Transform.Find("Flag"), mover.Target);
        // The target was already set when Awake ran. The partner is null and prints as nothing,
        // and Injected stays false because this callback just records names.
        Assert.Equal("speed=0 target=Flag partner= injected=False", mover.SeenAtAwake);
        Assert.Equal(new[] { "Player", "Finish" }, injected);
    }

    [Fact]
    public void A_bad_scene_fails_its_load_and_the_game_goes_on()
    {
        using var content = new ContentFixture();
        content.Write("scenes/level.json", "{\"objects\": [{\"name\": \"A\", \"components\": [{\"type\": \"Nope\"}]}]}");
        // Both entries share one file, so it is the entry kind, not the content, that keeps
        // NotAScene from being a scene.
        content.Manifest(("scn-level", "Level", "scene", "scenes/level.json", ""), ("tpl", "NotAScene", "template", "scenes/level.json", ""));
        var source = new ContentSceneSource(content.Database());
        content.World.Scenes.AddSource(source);
        using var log = Log.Capture();

        var op = content.World.Scenes.LoadSceneAsync("Level");
        // The asynchronous load makes its progress inside the world's frame, so one frame has to
        // run before the result is read.
        content.World.Frame(0);

        Assert.False(op.Succeeded);
        Assert.Contains("scenes/level.json: $.objects[0].components[0].type: unknown component 'Nope'", op.Error, StringComparison.Ordinal);
        Assert.True(log.Contains("unknown component 'Nope'", LogLevel.Error));
        Assert.False(source.HasScene("NotAScene"));
        Assert.Null(content.World.Scenes.LoadScene("NotAScene"));
    }
}
