using Korvel.Core.Assets;
using Korvel.Core.UI;
using StickyBlob.Engine.Assets;
using StickyBlob.Engine.Content;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Tweening;
using StickyBlob.Engine.UI;

namespace Korvel.Core.Modules.Tests.UI;

public class MenuPanelContentTests
{
    [Fact]
    public void The_shipped_menu_panel_loads_by_its_id_and_is_drawn_by_the_ui_system()
    {
        var world = new World();
        TweenManager.Install(world);
        var types = new ContentTypeRegistry();
        types.RegisterAssembly(typeof(AssetDatabase).Assembly);
        types.RegisterAssembly(typeof(UIManager).Assembly);
        var database = new AssetDatabase(world, Path.Combine(AppContext.BaseDirectory, "content"), types);
        var container = new DiContainer();
        container.BindInstance(new AssetsProvider(database));
        var manager = world.CreateGameObject("UI").AddComponent<UIManager>();
        container.Inject(manager);
        manager.StartPanels.Add(Meta.UI.UIPanels.MenuPanel);

        var deadline = System.Diagnostics.Stopwatch.StartNew();
        while (!manager.IsShow(Meta.UI.UIPanels.MenuPanel))
        {
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(10), "the menu did not show");
            world.Frame(1 / 60.0);
            Thread.Sleep(1);
        }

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
        var button = manager.TryGetPanel(Meta.UI.UIPanels.MenuPanel)!.GetComponentInChildren<Button>()!;
        Assert.True(button.IsInteractableInHierarchy);
    }
}
