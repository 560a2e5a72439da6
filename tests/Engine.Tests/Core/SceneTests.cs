/*
 * Checks scene loading by name through world.Scenes, where each registered builder fills its scene
 * with objects. LoadScene has built the scene when it returns, while LoadSceneAsync returns an
 * operation that completes during the next Frame. Failures are reported through that operation and
 * the log, not thrown out of Frame.
 */
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Logging;

namespace StickyBlob.Engine.Tests.Core;

public class SceneTests
{
    [Fact]
    public void Single_load_replaces_scenes_but_keeps_objects_that_survive_loads()
    {
        var world = new World();
        world.Scenes.Register("A", (s, w) => w.CreateGameObject("inA"));
        world.Scenes.Register("B", (s, w) => w.CreateGameObject("inB"));
        var events = new List<string>();
        world.Scenes.SceneLoaded += (s, m) => events.Add($"loaded {s.Name} {m}");
        world.Scenes.ActiveSceneChanged += (a, b) => events.Add($"active {a.Name}->{b.Name}");

        var a = world.Scenes.LoadScene("A")!;
        var keeper = world.CreateGameObject("keeper");
        world.DontDestroyOnLoad(keeper);
        // Single would throw if keeper, created while A was active, were still one of A's roots.
        var inA = a.RootObjects.Single();
        Assert.Equal("inA", inA.Name);

        var op = world.Scenes.LoadSceneAsync("B", LoadSceneMode.Additive);
        Assert.False(op.IsDone);
        world.Frame(0);
        Assert.True(op.IsDone && op.Succeeded);
        // Just A and B are counted, so whatever holds the surviving keeper is not listed as a
        // loaded scene.
        Assert.Equal(2, world.Scenes.LoadedScenes.Count);
        Assert.False(inA.IsDestroyed);

        // B is already loaded here; a single load still builds it anew and drops A with its
        // objects.
        world.Scenes.LoadScene("B");
        Assert.True(inA.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.Contains("loaded A Single", events);
        Assert.Contains("loaded B Additive", events);
        Assert.Contains("active A->B", events);
    }

    [Fact]
    public void A_missing_or_failing_scene_fails_its_operation_with_a_log_line()
    {
        var world = new World();
        world.Scenes.Register("Broken", (s, w) => throw new InvalidOperationException("bad content"));
        using var log = Log.Capture();
        var missing = world.Scenes.LoadSceneAsync("Nope");
        var broken = world.Scenes.LoadSceneAsync("Broken", LoadSceneMode.Additive);
        world.Frame(0);
        Assert.False(missing.Succeeded);
        Assert.False(broken.Succeeded);
        Assert.True(log.Contains("Scene 'Nope' not found", LogLevel.Error));
        Assert.True(log.Contains("bad content", LogLevel.Error));
        // A builder that throws must not leave a half-built scene to be found by name.
        Assert.Null(world.Scenes.GetSceneByName("Broken"));
    }
}
