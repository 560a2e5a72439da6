/*
 * Wires a ModulesController to generated JSON templates and scenes built in code, so tests can
 * load, show and hide modules. The constructor works in dependency order: component types and
 * template files, the asset database, the scene builders, the container bindings, then Start and
 * the resolve of the controller. Tests then add loader configs with AddConfig and move time on
 * with PumpUntil, Frames or Run. Controller events are gathered as text in Events, in the order
 * they are raised.
 */
using Korvel.Core.Assets;
using Korvel.Core.Commands;
using Korvel.Core.UI;
using Korvel.Core.Modules.Tests.TestSupport;
using Modules.Core.Modules.Scripts.Modules;
using StickyBlob.Engine.Assets;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Tweening;

namespace Korvel.Core.Modules.Tests.Modules;

/// <summary>
/// A project container with the modules controller over a temp content folder (module templates) and code-built
/// scenes ("SceneA" holds a module with a view and a UI; "SceneB" another module).
/// </summary>
internal sealed class ModulesFixture : IDisposable
{
    public const string TemplateId = "mod-template";
    public const string NoInstallerId = "mod-no-installer";

    public const string PanelId = "pnl-module";
    public const string ArgsPanelId = "pnl-args";

    /// <summary>
    /// Without withUi no tween manager, assets provider or UI manager is set up and Ui stays null,
    /// so a test that touches Ui or opens a panel has to pass true.
    /// </summary>
    public ModulesFixture(bool withUi = false)
    {
        // The JSON templates name their components as strings, so both assembly registrations are
        // made before the asset database is created.
        Content.Types.RegisterAssembly(typeof(Module).Assembly);
        Content.Write("module.json", Template("TemplateTestModule", withInstaller: true, extra: ", {\"type\": \"ServiceUser\"}"));
        Content.Write("args-module.json", Template("ArgsModule", withInstaller: true, extra: ", {\"type\": \"ArgsModuleUi\"}"));
        Content.Write("no-installer.json", Template("TemplateTestModule", withInstaller: false, extra: string.Empty));
        // The rows name panel.json, args-panel.json and loader.json before those are written; that
        // works because the database is created only after the last Write.
        Content.Manifest(
            (TemplateId, "TemplateModule", "template", "module.json", Array.Empty<string>()),
            ("mod-args", "ArgsModule", "template", "args-module.json", Array.Empty<string>()),
            (NoInstallerId, "NoInstaller", "template", "no-installer.json", Array.Empty<string>()),
            (PanelId, "ModulePanel", "template", "panel.json", Array.Empty<string>()),
            (ArgsPanelId, "ModuleArgsPanel", "template", "args-panel.json", Array.Empty<string>()),
            ("cfg-loader", "LoaderConfigs", "config", "loader.json", Array.Empty<string>()));
        // The first entry joins two load modes in one comma-separated string, and the second
        // leaves out the mode and the module reference, so reading this asset covers both forms.
        // It is separate from the LoaderConfigs instance bound below, which AddConfig fills.
        Content.Write("loader.json", """
            {"m_configs": [
              {"m_name": "TemplateTestModule", "m_loadMode": "LoadOnStart, UnloadOnHide",
               "m_moduleRef": {"asset": "mod-template"}, "m_scenes": [{"m_name": "SceneA", "m_mode": "Additive"}]},
              {"m_name": "OtherSceneModule", "m_scenes": [{"m_name": "SceneB", "m_mode": "Additive"}]}
            ]}
            """);
        Content.Write("panel.json", "{\"objects\": [{\"name\": \"ModulePanel\", \"components\": [{\"type\": \"RectTransform\"}, {\"type\": \"ModulePanel\"}]}]}");
        Content.Write("args-panel.json", "{\"objects\": [{\"name\": \"ModuleArgsPanel\", \"components\": [{\"type\": \"RectTransform\"}, {\"type\": \"ModuleArgsPanel\"}]}]}");
        Content.Types.RegisterAssembly(typeof(AssetDatabase).Assembly);
        Assets = Content.Database();
        // Registering stores a builder only; the objects come into being when the builder runs
        // with the world it is given.
        World.Scenes.Register("SceneA", (_, w) =>
        {
            var root = w.CreateGameObject("ModuleA");
            // The UI and view come first in the tree: binding order must not depend on it.
            root.AddComponent<SceneTestUi>();
            root.AddComponent<SceneTestView>();
            root.AddComponent<SceneTestModule>();
        });
        World.Scenes.Register("SceneB", (_, w) => w.CreateGameObject("ModuleB").AddComponent<OtherSceneModule>());
        // Two modules, each with its own UI, in one scene: a single config that loads it brings in
        // both. ScenePanelOnly and SceneArgsPanel hold one of them each, for tests that need an
        // unambiguous module.
        World.Scenes.Register("ScenePanel", (_, w) =>
        {
            var root = w.CreateGameObject("PanelModule");
            root.AddComponent<PanelModule>();
            root.AddComponent<PanelModuleUi>().StartPanelRef = new PanelAssetReference(PanelId);
            var args = w.CreateGameObject("PanelArgsModule");
            args.AddComponent<PanelArgsModule>();
            args.AddComponent<PanelArgsModuleUi>().StartPanelRef = new PanelAssetReference(ArgsPanelId);
        });
        World.Scenes.Register("ScenePanelOnly", (_, w) =>
        {
            var root = w.CreateGameObject("PanelModule");
            root.AddComponent<PanelModule>();
            root.AddComponent<PanelModuleUi>().StartPanelRef = new PanelAssetReference(PanelId);
        });
        World.Scenes.Register("SceneArgsPanel", (_, w) =>
        {
            var args = w.CreateGameObject("PanelArgsModule");
            args.AddComponent<PanelArgsModule>();
            args.AddComponent<PanelArgsModuleUi>().StartPanelRef = new PanelAssetReference(ArgsPanelId);
        });
        // Uses Module itself rather than a class derived from it, which is the case the loader
        // logs as an unknown base type.
        World.Scenes.Register("SceneBare", (_, w) => w.CreateGameObject("Bare").AddComponent<Module>());
        // Holds the same module type as SceneA, so loading both scenes gives two SceneTestModule
        // components on different objects.
        World.Scenes.Register("SceneDuplicate", (_, w) => w.CreateGameObject("Dup").AddComponent<SceneTestModule>());

        // All bindings are made before Project.Start, and the controller is resolved only after
        // it. A new service that the controller depends on belongs above Start as well.
        Project.BindCommandFactories();
        Project.Bind<World>().FromInstance(World).AsSingle();
        Project.BindInstance(Assets);
        Project.BindInstance(LoaderConfigs);
        Project.Bind<ProjectService>().FromNew().AsSingle();
        Project.BindModuleCommandFactories();
        if (withUi)
        {
            TweenManager.Install(World);
            Project.BindInstance(new AssetsProvider(Assets));
            // The world creates the UI manager, not the container, so the finished instance is
            // bound and then queued for injection to receive its own dependencies.
            Ui = World.CreateGameObject("UI").AddComponent<UIManager>();
            Project.BindInstance(Ui);
            Project.QueueForInject(Ui);
        }
        Project.Bind<ModulesController>().FromNew().AsSingle();
        Project.Start();
        Controller = Project.Resolve<ModulesController>();
        // The handlers are attached once the controller exists, so nothing raised during its
        // construction is recorded. An entry is a verb, a space and the module's TypeName, which
        // lets a test compare a whole sequence of strings.
        Controller.ModuleAddedEvent += m => Events.Add("added " + m.TypeName);
        Controller.ModuleRemoveEvent += m => Events.Add("removed " + m.TypeName);
        Controller.OnModuleShowEvent += m => Events.Add("show " + m.TypeName);
        Controller.OnModuleHideEvent += m => Events.Add("hide " + m.TypeName);
    }

    public AssetContent Content { get; } = new();

    public World World => Content.World;

    public AssetDatabase Assets { get; }

    public DiContainer Project { get; } = new();

    public LoaderConfigs LoaderConfigs { get; } = new();

    public ModulesController Controller { get; }

    /// <summary>
    /// Null unless the fixture was built with withUi.
    /// </summary>
    public UIManager? Ui { get; }

    public List<string> Events { get; } = new();

    /// <summary>
    /// Appends a config to the list that was bound into the container, so it can be called after
    /// construction but must come before the load or show that needs it. Without a templateId
    /// ModuleRef is null and the module has to come from the scenes; each scene name becomes an
    /// additive load, and no names give an empty list. Names are not checked for duplicates.
    /// </summary>
    public LoadingModuleConfig AddConfig(string name, string? templateId = null, LoadingModuleConfig.Mode mode = LoadingModuleConfig.Mode.UnloadOnHide, params string[] scenes)
    {
        var config = new LoadingModuleConfig
        {
            Name = name,
            LoadMode = mode,
            ModuleRef = templateId is null ? null : new ModuleAssetReference(templateId),
            Scenes = scenes.Select(s => new SceneLoadingSettings(s, LoadSceneMode.Additive)).ToList(),
        };
        LoaderConfigs.Configs.Add(config);
        return config;
    }

    public void PumpUntil(Func<bool> done) => Content.PumpUntil(done);

    /// <summary>
    /// Steps the world by a fixed 1/60 of a second, so 60 frames make one second of world time. A
    /// count of zero or less runs nothing.
    /// </summary>
    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            World.Frame(1 / 60.0);
        }
    }

    /// <summary>Runs a command to completion and gives its result.</summary>
    public bool Run(ICommand command)
    {
        bool? result = null;
        // The handler is attached before Execute because a command may complete inside that call.
        // Null stands for not finished yet, so a command that ends with false also stops the wait
        // and is returned as false.
        command.Completed += (_, ok) => result = ok;
        command.Execute();
        PumpUntil(() => result.HasValue);
        return result!.Value;
    }

    public void Dispose()
    {
        // The container goes first, while the world and the content folder that its services use
        // still exist.
        Project.Dispose();
        Content.Dispose();
    }

    /// <summary>
    /// Joins raw JSON text for one object with one module component. The extra part is pasted right
    /// after the module, so it must be empty or begin with a comma. For example, "ArgsModule" with
    /// an installer gives the components TemplateModuleInstaller, ArgsModule and then whatever
    /// extra adds.
    /// </summary>
    private static string Template(string module, bool withInstaller, string extra) =>
        "{\"objects\": [{\"name\": \"" + module + "\", \"components\": [" +
        (withInstaller ? "{\"type\": \"TemplateModuleInstaller\"}, " : string.Empty) +
        "{\"type\": \"" + module + "\"}" + extra + "]}]}";
}
