/*
 * Boots the UI from the content folder beside the test binaries and checks the framework menu in a
 * running world. Boot prepares and installs the manager, shows the menu and hands back the world;
 * Pump runs frames until a condition holds. One test reads the draw list for the menu's texts, the
 * other measures what a frame allocates while the menu is up.
 */
using Korvel.Core.Assets;
using Korvel.Core.Modules.Tests.Commands;
using Korvel.Core.UI;
using StickyBlob.Engine.Assets;
using StickyBlob.Engine.Content;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Tweening;
using StickyBlob.Engine.UI;

namespace Korvel.Core.Modules.Tests.UI;

/// <summary>The shipped manager and menu templates, through the installer and the real content folder.</summary>
public class MenuPanelContentTests
{
    // The framework's own menu template; the game's menu stands under the menu's panel id.
    private const string FrameworkMenu = "tpl-framework-menu";

    /// <summary>
    /// The order matters: the installer is injected before Prepare, and Prepare must have succeeded
    /// before InstallBindings makes UIManager resolvable. It returns only once the menu reports as
    /// shown.
    /// </summary>
    private static (World World, UIManager Manager) Boot()
    {
        var world = new World();
        TweenManager.Install(world);
        var types = new ContentTypeRegistry();
        types.RegisterAssembly(typeof(AssetDatabase).Assembly);
        types.RegisterAssembly(typeof(UIManager).Assembly);
        var database = new AssetDatabase(world, Path.Combine(AppContext.BaseDirectory, "content"), types);
        var container = new DiContainer();
        container.BindInstance(database);
        container.BindInstance(new AssetsProvider(database));
        var installer = world.CreateGameObject("Installers").AddComponent<UiInstaller>();
        installer.Template = new AssetReference("ui-manager");
        container.Inject(installer);
        var prepare = installer.Prepare();
        // The recorder is attached before Execute so that a result reported during the call itself
        // is caught as well.
        var prepared = new CommandRecorder(prepare);
        prepare.Execute();
        Pump(world, () => prepared.Results.Count > 0);
        Assert.True(prepared.Results[0]);
        installer.InstallBindings();
        container.Start();
        var manager = container.Resolve<UIManager>();
        manager.ShowPanel(FrameworkMenu);
        Pump(world, () => manager.IsShow(FrameworkMenu));
        return (world, manager);
    }

    /// <summary>
    /// The limit is ten seconds of real time rather than a frame count, because loading depends on
    /// other threads; the short sleep gives them room to run.
    /// </summary>
    private static void Pump(World world, Func<bool> done)
    {
        var deadline = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(10), "timed out");
            world.Frame(1 / 60.0);
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void The_installed_manager_shows_the_menu_as_ordinary_ui_that_the_ui_system_draws()
    {
        var (world, manager) = Boot();

        Assert.Contains(typeof(Meta.UI.UIPanels), manager.PathProviderTypes);
        var panel = manager.TryGetPanel(FrameworkMenu)!;
        // The panel's parent is its layer object, and the layer's parent is the object named
        // "Layers".
        Assert.Equal("Layers", panel.Transform.Parent!.Parent!.GameObject.Name);
        var texts = new List<string>();
        foreach (var command in world.Services.Get<UiSystem>()!.DrawList.AsSpan())
        {
            if (command.Kind == UiDrawKind.Text)
            {
                texts.Add(command.Text!);
            }
        }
        Assert.Contains("Sticky Blob", texts);
        Assert.Contains("Start", texts);
        Assert.True(panel.GetComponentInChildren<Button>()!.IsInteractableInHierarchy);
    }

    [Fact]
    public void A_shown_panel_allocates_nothing_per_frame()
    {
        var (world, _) = Boot();
        // One frame runs outside the measurement, so work left over from showing the menu is not
        // charged to the steady state.
        world.Frame(1 / 60.0);

        // This counter covers the calling thread alone, so the figure is what the 60 World.Frame
        // calls allocate here, not what worker threads do.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 60; i++)
        {
            world.Frame(1 / 60.0);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
