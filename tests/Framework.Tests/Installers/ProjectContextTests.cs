/*
 * Builds the project container from a small asset store written for each test, and checks
 * installer order, resulting bindings and refusal of bad boot assets. WriteBootContent has to run
 * before Build, which opens the asset database on those files. Build takes the default context and
 * adds a platform installer that supplies the world, clock, preferences and assets. The test
 * installers append to one shared notes list, each recording what was bound when it ran, so the
 * list proves both order and visibility.
 */
using Korvel.Core.Ads;
using Korvel.Core.Analytics;
using Korvel.Core.Commands;
using Korvel.Core.Data;
using Korvel.Core.Installers;
using Korvel.Core.Modules.Tests.TestSupport;
using Korvel.Core.Waiters;
using Korvel.GameCore.States;
using Modules.Core.Modules.Scripts.Model.GameData;
using Modules.Core.Modules.Scripts.Model.User;
using Modules.Core.Modules.Scripts.Modules;
using StickyBlob.Engine.Assets;
using StickyBlob.Engine.Content;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Preferences;
using StickyBlob.Engine.Signals;
using StickyBlob.Engine.Timing;

namespace Korvel.Core.Modules.Tests.Installers;

/// <summary>A waiter authored as an asset, for the boot configs to list.</summary>
public sealed class ListedWaiter : Waiting, Korvel.Core.Utils.IOrder
{
    /// <summary>
    /// Filled from waiter-a.json; the value -999 read back through Order shows that the asset's
    /// data arrived.
    /// </summary>
    public int m_order;

    public int Order => m_order;

    /// <summary>
    /// Reports success as soon as it is executed, so the waiter never holds anything up.
    /// </summary>
    public override AbstractCommand? GetWaiter() => new ActionCommand(done => done(true));
}

/// <summary>A configuration asset a configs installer lists.</summary>
public sealed class ListedConfig : ConfigAsset, IListedConfig
{
    /// <summary>
    /// Filled from listed.json, which sets it to 7.
    /// </summary>
    public int m_value;
}

/// <summary>
/// Lets the test check that a listed config is bound under its interface as well as its class, with
/// one instance behind both.
/// </summary>
public interface IListedConfig
{
}

/// <summary>An installer template's installer: it notes what was bound when it ran.</summary>
public sealed class NotingTemplateInstaller : TemplateInstaller
{
    /// <summary>
    /// Static because the installer is created from a template by type name, which leaves the test
    /// no way to hand it a list. The test class constructor must clear it, or entries from an
    /// earlier test would remain.
    /// </summary>
    public static List<string> Notes { get; } = new();

    public override void InstallBindings() => Notes.Add($"template installer (configs bound: {Container.HasBinding<ListedConfig>()})");
}

/// <summary>
/// The project container is built as the framework builds it: the core installer first, then the configuration-asset
/// installers by order (boot configs -100, loader configs -50, the configs installer at 0), then the installer
/// templates; each binds what the framework relies on. A missing required boot asset stops the build with its name.
/// </summary>
public sealed class ProjectContextTests : IDisposable
{
    private readonly AssetContent _content = new();
    /// <summary>
    /// A new GUID per test instance keeps the preference files of different tests apart.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "project-context-" + Guid.NewGuid().ToString("N"));

    public ProjectContextTests()
    {
        // The manifest and template JSON name classes as text, so both assemblies are registered
        // before any content is read: one for the framework's boot assets, the other for the
        // waiter, config and installer declared here.
        _content.Types.RegisterAssembly(typeof(CoreLoaderConfigs).Assembly);
        _content.Types.RegisterAssembly(typeof(ProjectContextTests).Assembly);
        NotingTemplateInstaller.Notes.Clear();
    }

    public void Dispose()
    {
        _content.Dispose();
        // The folder may not exist, for example when the build stopped before the platform
        // installer opened the preferences.
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }

    /// <summary>
    /// The flags leave a boot asset out of both the disk and the manifest, which is how a missing
    /// asset is simulated. coreText replaces the body of core.json, so it has an effect just when
    /// core is true. The waiter, the listed config and the installer template are written in every
    /// case.
    /// </summary>
    private void WriteBootContent(bool core = true, bool loader = true, bool configs = true, string? coreText = null)
    {
        var rows = new List<(string, string, string, string, string[])>
        {
            ("waiter-a", "WaiterA", "config", "waiter-a.json", []),
            ("cfg-listed", "Listed", "config", "listed.json", []),
            ("tpl-installer", "InstallerTemplate", "template", "installer.json", []),
        };
        _content.Write("waiter-a.json", "{\"m_order\": -999}");
        _content.Write("listed.json", "{\"m_value\": 7}");
        _content.Write("installer.json", "{\"objects\": [{\"name\": \"Installer\", \"components\": [{\"type\": \"NotingTemplateInstaller\"}]}]}");
        if (core)
        {
            rows.Add(("cfg-core", CoreLoaderConfigs.RESOURCE_NAME, "config", "core.json", []));
            _content.Write("core.json", coreText ?? "{\"m_waiters\": [{\"asset\": \"waiter-a\"}], \"m_templateInstallers\": [{\"asset\": \"tpl-installer\"}]}");
        }
        if (loader)
        {
            rows.Add(("cfg-loader", LoaderConfigs.RESOURCE_NAME, "config", "loader.json", []));
            _content.Write("loader.json", "{\"m_configs\": []}");
        }
        if (configs)
        {
            rows.Add(("cfg-configs", ConfigsInstaller.RESOURCE_NAME, "config", "configs.json", []));
            _content.Write("configs.json", "{\"m_configs\": [{\"asset\": \"cfg-listed\"}]}");
        }
        // All rows must be collected before this call. The replacements that follow match the
        // manifest's exact text, spacing included; where a boot asset was left out its pattern
        // finds nothing and the text stays as it is.
        _content.Manifest(rows.ToArray());
        // The manifest names classes by the row's type; these rows need theirs.
        var manifest = File.ReadAllText(Path.Combine(_content.Root, AssetManifest.FileName))
            .Replace("\"file\": \"waiter-a.json\"", "\"file\": \"waiter-a.json\", \"class\": \"ListedWaiter\"", StringComparison.Ordinal)
            .Replace("\"file\": \"listed.json\"", "\"file\": \"listed.json\", \"class\": \"ListedConfig\"", StringComparison.Ordinal)
            .Replace("\"file\": \"core.json\"", "\"file\": \"core.json\", \"class\": \"CoreLoaderConfigs\"", StringComparison.Ordinal)
            .Replace("\"file\": \"loader.json\"", "\"file\": \"loader.json\", \"class\": \"Modules.Core.Modules.Scripts.Modules.LoaderConfigs\"", StringComparison.Ordinal)
            .Replace("\"file\": \"configs.json\"", "\"file\": \"configs.json\", \"class\": \"ConfigsInstaller\"", StringComparison.Ordinal);
        // The patched text goes back to the same path, so a database opened afterwards sees the
        // class names.
        File.WriteAllText(Path.Combine(_content.Root, AssetManifest.FileName), manifest);
    }

    private (ProjectContext Context, List<string> Notes) Build()
    {
        var container = new DiContainer();
        var assets = _content.Database();
        var context = ProjectContext.CreateDefault(container, assets);
        // The same list object the template installer writes to, passed on to the other installers
        // so that all notes fall into one sequence.
        var notes = NotingTemplateInstaller.Notes;
        context.Installers.Add(new PlatformForTests(_content.World, assets, _data, notes));
        return (context, notes);
    }

    /// <summary>
    /// The three extra installers are added out of order to show that Install sorts them. The
    /// expected orders are -200, -100, -75, -50, 0, 0, and each note shows which boot configs were
    /// bound by then: the one at -75 sees the boot configs but not yet the loader configs.
    /// </summary>
    [Fact]
    public void Installers_run_core_first_then_configuration_assets_by_order_then_templates_and_bind_the_framework()
    {
        WriteBootContent();
        var (context, notes) = Build();
        context.ConfigInstallers.Add(new NotingConfigInstaller("at -75", -75, notes));
        context.ConfigInstallers.Add(new NotingConfigInstaller("unordered", 0, notes));
        context.ConfigInstallers.Add(new NotingConfigInstaller("at -200", -200, notes));

        Assert.True(context.Install());
        Assert.Empty(context.Problems);
        Assert.IsType<CoreInstaller>(context.Installers[0]);
        // The platform note reports the signal bus as bound, which proves that the core installer
        // ran before it. The "unordered" installer does not see the listed config, although it
        // shares order 0 with the configs installer.
        Assert.Equal(
            [
                "platform (signal bus: True)",
                "at -200 (boot configs: False, loader: False, listed: False)",
                "at -75 (boot configs: True, loader: False, listed: False)",
                "unordered (boot configs: True, loader: True, listed: False)",
                "template installer (configs bound: True)",
            ],
            notes);
        Assert.Equal(
            [-200, CoreLoaderConfigs.ORDER, -75, LoaderConfigs.ORDER, 0, 0],
            context.ConfigInstallers.Select(i => i.Order));
        // Among equal orders the configs installer comes last, so installers at order 0 run before
        // the listed configs are bound.
        Assert.IsType<ConfigsInstaller>(context.ConfigInstallers[^1]);

        var c = context.Container;
        // Started before the resolves below, so the services are checked in a running container.
        c.Start();
        // With no other installer, the services are the defaults inside their proxies.
        Assert.IsType<KorvelAnalitycsDummy>(Assert.IsType<KorvelAnalyticsProxy>(c.Resolve<IAnalytics>()).Analytics);
        Assert.IsType<KorvelAdsSimulator>(Assert.IsType<KorvelAdsProxy>(c.Resolve<IAds>()).Ads);
        Assert.False(c.ResolveId<bool>(WaitersController.AUTO_START_WAITERS_ID));
        Assert.IsType<WaitersController>(c.Resolve<IWaitersController>());
        Assert.IsType<Storage>(c.Resolve<IStorage>());
        Assert.NotNull(c.Resolve<SignalBus>());
        Assert.Same(c.Resolve<ModulesController>(), c.Resolve<IModuleLauncher>());
        Assert.Equal(-999, Assert.IsType<ListedWaiter>(Assert.Single(c.ResolveAll<IWaiter>())).Order);
        Assert.Equal(7, c.Resolve<ListedConfig>().m_value);
        // Class and interface must lead to one object, or a change made through one would be
        // missed through the other.
        Assert.Same(c.Resolve<ListedConfig>(), c.Resolve<IListedConfig>());
        var models = c.ResolveAll<DataModel>();
        Assert.IsType<User>(models[0]);
        Assert.Contains(models, m => m is GameDataModel);
        Assert.NotNull(c.Resolve<LoadDataCommand.Factory>());
        Assert.NotNull(c.Resolve<LoadModuleByConfigCommand.Factory>());
        Assert.NotNull(c.Resolve<Korvel.Core.Assets.AssetsProvider>());
        Assert.Single(context.TemplateInstallerObjects);
    }

    /// <summary>
    /// Without the configs asset the installer is left out of the list and the build still
    /// succeeds, unlike with the two required boot assets.
    /// </summary>
    [Fact]
    public void The_configs_installer_is_optional()
    {
        WriteBootContent(configs: false);
        var (context, _) = Build();
        Assert.True(context.Install());
        Assert.DoesNotContain(context.ConfigInstallers, i => i is ConfigsInstaller);
    }

    /// <summary>
    /// The first two rows leave out one required asset each. The third keeps both but gives
    /// m_waiters a number where a list belongs, so the asset exists and fails on reading, with a
    /// different message.
    /// </summary>
    [Theory]
    [InlineData(false, true, null, "CoreLoaderConfigs", "missing")]
    [InlineData(true, false, null, "LoaderConfigs", "missing")]
    [InlineData(true, true, "{\"m_waiters\": 3}", "CoreLoaderConfigs", "could not be read")]
    public void A_missing_or_broken_boot_asset_stops_the_build_naming_it(bool core, bool loader, string? coreText, string named, string why)
    {
        WriteBootContent(core, loader, coreText: coreText);
        var (context, notes) = Build();

        Assert.False(context.Install());

        var problem = Assert.Single(context.Problems);
        Assert.Contains($"'{named}'", problem, StringComparison.Ordinal);
        Assert.Contains(why, problem, StringComparison.Ordinal);
        // Nothing is installed: no installer ran, no binding was made.
        Assert.Empty(notes);
        // The core installer runs first and binds the signal bus, so its absence shows that the
        // boot assets are checked before any installer runs.
        Assert.False(context.Container.HasBinding<SignalBus>());
    }

    /// <summary>What the app's platform installer binds, enough for the framework's installers.</summary>
    private sealed class PlatformForTests(World world, AssetDatabase assets, string data, List<string> notes) : IInstaller
    {
        public void InstallBindings(DiContainer container)
        {
            // Written before this installer's own bindings, so the note reflects what earlier
            // installers left in the container.
            notes.Add($"platform (signal bus: {container.HasBinding<SignalBus>()})");
            container.Bind<World>().FromInstance(world).AsSingle();
            container.Bind<IClock>().FromInstance(new SystemClock()).AsSingle();
            // Opened on the test's own temporary folder, which Dispose deletes.
            container.Bind<PreferencesStore>().FromInstance(PreferencesStore.Open(data)).AsSingle();
            container.Bind<AssetDatabase>().FromInstance(assets).AsSingle();
        }
    }

    /// <summary>
    /// Binds nothing; it takes a place in the order and notes which of the three configs are
    /// already bound at that point.
    /// </summary>
    private sealed class NotingConfigInstaller(string name, int order, List<string> notes) : ConfigInstaller
    {
        public override int Order => order;

        public override void InstallBindings(DiContainer container) =>
            notes.Add($"{name} (boot configs: {container.HasBinding<CoreLoaderConfigs>()}, loader: {container.HasBinding<LoaderConfigs>()}, listed: {container.HasBinding<ListedConfig>()})");
    }
}
