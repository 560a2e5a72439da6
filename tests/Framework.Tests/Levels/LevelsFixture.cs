/*
 * Builds a small level-loading environment for tests: a temporary content folder with a manifest,
 * a dependency container, a world and a LevelLoader wired to a level placed in the scene. The
 * constructor writes the content before opening the asset database on it, binds the services, then
 * assembles and injects the game objects. TestLevel reports its life cycle through the shared
 * journal and counts values from the shared Ticks subject, so a test can tell whether a level is
 * subscribed.
 */
using Korvel.Core.Modules.Tests.TestSupport;
using Korvel.GameCore.Configs;
using Korvel.GameCore.Levels;
using R3;
using StickyBlob.Engine.Assets;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;

namespace Korvel.Core.Modules.Tests.Levels;

/// <summary>
/// The manifest entry for lvl-c names this class as a string and c.json sets Blades to 3, so
/// renaming either means changing that text too.
/// </summary>
public sealed class TestLevelConfig : LevelConfig
{
    public int Blades { get; set; }
}

public sealed class LevelJournal
{
    public List<string> Entries { get; } = new();
}

/// <summary>A level root that subscribes on Initialize and releases on DeInitialize, and logs both.</summary>
public sealed class TestLevel : LevelInfo<TestLevelConfig>
{
    private IDisposable? _subscription;

    [Inject]
    public Subject<int> Ticks { get; set; } = null!;

    [Inject]
    public LevelJournal Journal { get; set; } = null!;

    /// <summary>
    /// Rises by one per tick while the subscription is held and is not reset by DeInitialize, so a
    /// count that stands still after a tick shows that the level has let go.
    /// </summary>
    public int Received { get; private set; }

    public override void Initialize(LevelConfig? config)
    {
        base.Initialize(config);
        _subscription = Ticks.Subscribe(_ => Received++);
        Journal.Entries.Add("init " + Name);
    }

    public override void DeInitialize()
    {
        _subscription?.Dispose();
        // Clearing the field makes a repeated DeInitialize skip the dispose, though it would still
        // add another journal entry.
        _subscription = null;
        Journal.Entries.Add("deinit " + Name);
        base.DeInitialize();
    }
}

/// <summary>
/// A level loader over a temp content folder: sub-levels "a" and "b" are templates, "c" a level configuration, "t" a
/// text asset, "gone" names an asset missing from the manifest; "zzz" is not in the catalogue.
/// </summary>
internal sealed class LevelsFixture : IDisposable
{
    public LevelsFixture()
    {
        Content.Write("a.json", Level("LevelA"));
        Content.Write("b.json", Level("LevelB"));
        Content.Write("c.json", "{\"Blades\": 3}");
        Content.Write("t.txt", "just text");
        Content.Write(AssetManifest.FileName, """
            {"assets": [
              {"id": "lvl-a", "address": "LevelA", "type": "template", "file": "a.json"},
              {"id": "lvl-b", "address": "LevelB", "type": "template", "file": "b.json"},
              {"id": "lvl-c", "address": "LevelC", "type": "config", "file": "c.json", "class": "TestLevelConfig"},
              {"id": "lvl-t", "address": "LevelT", "type": "text", "file": "t.txt"}
            ]}
            """);
        Assets = Content.Database();
        // Levels and LevelInfos list the same five levels in the same order, such as lvl-a beside
        // a, so a new level needs an entry in both.
        var config = new GameCoreConfig
        {
            LevelsConfigAddressable = new LevelsConfigAddressable
            {
                Levels = ["lvl-a", "lvl-b", "lvl-c", "lvl-t", "lvl-gone"],
                LevelInfos = new[] { "a", "b", "c", "t", "gone" }.Select(n => new LevelsConfigAddressable.LevelInfo { Name = n, NeedInstantiate = true }).ToArray(),
            },
        };
        Project.Bind<World>().FromInstance(World).AsSingle();
        Project.BindInstance(Assets);
        Project.BindInstance(config);
        Project.BindInstance(Ticks);
        Project.BindInstance(Journal);
        Project.BindFactory<string, LevelResourceLoader, LevelResourceLoader.Factory>();
        Project.Start();

        var loaderObject = World.CreateGameObject("LevelLoader");
        var root = World.CreateGameObject("LevelRoot", loaderObject.Transform);
        root.SetActive(false);
        var levelObject = World.CreateGameObject("SceneLevel", loaderObject.Transform);
        levelObject.SetActive(false);
        SceneLevel = levelObject.AddComponent<TestLevel>();
        Loader = loaderObject.AddComponent<LevelLoader>();
        Loader.LevelRoot = root.Transform;
        Loader.LevelObject = SceneLevel;
        // Injection comes last, once the container has started and the loader has its LevelRoot
        // and LevelObject.
        Project.InjectGameObject(loaderObject);
    }

    public AssetContent Content { get; } = new();

    public World World => Content.World;

    public AssetDatabase Assets { get; }

    public DiContainer Project { get; } = new();

    public Subject<int> Ticks { get; } = new();

    public LevelLoader Loader { get; }

    public TestLevel SceneLevel { get; }

    public LevelJournal Journal { get; } = new();

    /// <summary>Shows and waits for the callback; gives what it received.</summary>
    public LevelInfo? Show(string id, bool reshow = false)
    {
        // A separate flag is needed because the callback may deliver null, which would otherwise
        // look like a callback that has not run yet.
        var done = false;
        LevelInfo? shown = null;
        Loader.Show(id, level =>
        {
            shown = level;
            done = true;
        }, reshow);
        Content.PumpUntil(() => done);
        return shown;
    }

    public void Dispose()
    {
        Ticks.Dispose();
        Project.Dispose();
        // Content holds the world that the loader and the levels live in, so it goes after the
        // container.
        Content.Dispose();
    }

    /// <summary>
    /// The name is pasted in unescaped, so it must hold no quotes or backslashes.
    /// </summary>
    private static string Level(string name) =>
        "{\"objects\": [{\"name\": \"" + name + "\", \"components\": [{\"type\": \"TestLevel\"}]}]}";
}
