/*
 * Follows panels through UIManager's queue of show, hide, change and update requests, with the
 * target unloaded, loading, shown or hiding. Each test builds its own PanelContent, makes its
 * calls back to back and then lets Settle run frames until nothing is queued or running. Outcomes
 * are read from the fixture's Events, from callbacks and from the counters on TestPanel. Tests
 * that need a shown panel first settle it and often clear Events, so only later events are
 * compared.
 */
using Korvel.Core.UI;

namespace Korvel.Core.Modules.Tests.UI;

public class PanelQueueTests
{
    /// <summary>
    /// Carries nothing: tests use its identity to see which data object reached the panel.
    /// </summary>
    private sealed class MenuData : UIPanelData
    {
    }

    [Fact]
    public void A_show_loads_places_and_shows_the_panel_then_calls_back_before_the_event()
    {
        using var ui = new PanelContent();
        var order = new List<string>();
        ui.Manager.EventPanelShow += _ => order.Add("event");
        var data = new MenuData();

        ui.Manager.ShowPanel(PanelContent.Menu, data, showAction: () => order.Add("callback"));
        // The load does not finish inside ShowPanel, so the manager is already waiting when the
        // call returns.
        Assert.True(ui.Manager.IsWaitLoad);
        ui.Settle();

        var panel = ui.Manager.TryGetPanel(PanelContent.Menu)!;
        Assert.True(ui.Manager.IsShow(PanelContent.Menu));
        Assert.Same(data, panel.BaseData);
        Assert.Equal(PanelContent.Menu, panel.PanelId);
        Assert.Equal(new[] { "callback", "event" }, order);
        Assert.Equal("Layer_1", panel.Transform.Parent!.GameObject.Name);
        Assert.Same(panel.Canvas, panel.Transform.Parent.GameObject.GetComponent<StickyBlob.Engine.UI.Canvas>());
        // The sorting order equals the number in the layer's name, here 1.
        Assert.Equal(1, panel.Canvas!.SortingOrder);
        Assert.False(ui.Manager.IsWaitLoad);
        Assert.False(ui.Manager.IsQueue);
    }

    [Fact]
    public void Show_then_hide_of_an_unloaded_panel_finishes_the_show_at_once_then_hides_and_unloads()
    {
        using var ui = new PanelContent();
        var calls = new List<string>();

        ui.Manager.ShowPanel(PanelContent.Menu, showAction: () => calls.Add("show"));
        ui.Manager.HidePanel(PanelContent.Menu, () => calls.Add("hide"));
        // The show is already running its load, so only the hide is waiting in the queue.
        Assert.Equal(1, ui.Manager.QueuedOperationCount);
        // The panel is caught as soon as it loads, since the hide soon removes it from the manager
        // and it could no longer be looked up.
        ui.PumpUntil(() => ui.Manager.TryGetPanel(PanelContent.Menu) is not null);
        var panel = ui.Manager.TryGetPanel(PanelContent.Menu)!;
        ui.Settle();

        Assert.Equal(new[] { "hide:menu" }, ui.Events);
        // The hide overtakes the show, so the show's callback and its event are both skipped.
        Assert.Equal(new[] { "hide" }, calls);
        Assert.Null(ui.Manager.TryGetPanel(PanelContent.Menu));
        // The manager has already let go of the panel; one more frame lets the destruction of its
        // object take effect.
        ui.Frame();
        Assert.True(panel.GameObject.IsDestroyed);
    }

    [Fact]
    public void Hide_then_show_of_a_shown_panel_stops_the_hide_and_shows_the_same_panel_again()
    {
        using var ui = new PanelContent();
        ui.Manager.ShowPanel(PanelContent.Animated);
        ui.Settle();
        var panel = ui.Manager.TryGetPanel<TestPanel>(PanelContent.Animated)!;
        ui.Events.Clear();
        var data = new MenuData();

        ui.Manager.HidePanel(PanelContent.Animated);
        // Comes while the hide is animating, so the hide is abandoned: no hide event, no unload,
        // and the same instance takes the new data.
        ui.Manager.ShowPanel(PanelContent.Animated, data);
        ui.Settle();

        Assert.Same(panel, ui.Manager.TryGetPanel(PanelContent.Animated));
        Assert.Equal(new[] { "show:animated" }, ui.Events);
        Assert.Equal(PanelState.Show, panel.State);
        Assert.Same(data, panel.BaseData);
        // Two initializations without a DeInitialize between them: showing a loaded panel again
        // initializes it anew.
        Assert.Equal(2, panel.Initializes);
        Assert.Equal(0, panel.DeInitializes);
    }

    [Fact]
    public void A_change_loads_the_new_panel_before_the_old_one_hides_and_both_share_the_layer_meanwhile()
    {
        using var ui = new PanelContent();
        ui.Manager.ShowPanel(PanelContent.Menu);
        ui.Settle();
        var menu = ui.Manager.TryGetPanel(PanelContent.Menu)!;
        var layer = menu.Transform.Parent!.GameObject;
        ui.Events.Clear();
        var changed = 0;

        ui.Manager.ChangePanel(PanelContent.Menu, PanelContent.Animated, null, null, () => changed++, false);
        // Stops at the first frame in which the new panel is loaded, the moment when both panels
        // exist together.
        ui.PumpUntil(() => ui.Manager.TryGetPanel(PanelContent.Animated) is not null);

        var next = ui.Manager.TryGetPanel(PanelContent.Animated)!;
        Assert.Same(menu, ui.Manager.TryGetPanel(PanelContent.Menu));
        Assert.Equal(PanelState.Hide, next.State);
        Assert.Same(layer, next.Transform.Parent!.GameObject);
        ui.Settle();

        // A change is reported as one event for the new panel, with no separate hide or show.
        Assert.Equal(new[] { "change:animated" }, ui.Events);
        Assert.Equal(1, changed);
        Assert.Null(ui.Manager.TryGetPanel(PanelContent.Menu));
        Assert.True(ui.Manager.IsShow(PanelContent.Animated));
        // The menu has been unloaded, but the layer stays because the new panel still stands in
        // it.
        Assert.False(layer.IsDestroyed);
    }

    [Fact]
    public void Showing_a_shown_panel_only_updates_its_data()
    {
        using var ui = new PanelContent();
        ui.Manager.ShowPanel(PanelContent.Plain);
        ui.Settle();
        var panel = ui.Manager.TryGetPanel<TestPanel>(PanelContent.Plain)!;
        ui.Events.Clear();
        var called = false;
        var data = new MenuData();

        // The panel is already shown, so the request turns into a data update: no second
        // initialization, no event and no callback.
        ui.Manager.ShowPanel(PanelContent.Plain, data, showAction: () => called = true);
        ui.Settle();

        Assert.Empty(ui.Events);
        Assert.False(called);
        Assert.Same(data, panel.BaseData);
        Assert.Equal((1, 1), (panel.Initializes, panel.Updates));
    }

    [Fact]
    public void Updates_reach_loaded_panels_only_and_the_last_unload_of_an_order_removes_its_layer()
    {
        using var ui = new PanelContent();
        // Nothing is loaded yet, so this update is dropped rather than saved for the show, which
        // is why Updates is 0 below.
        ui.Manager.UpdatePanel(PanelContent.Plain, new MenuData());
        ui.Manager.ShowPanel(PanelContent.Plain);
        ui.Settle();
        var panel = ui.Manager.TryGetPanel<TestPanel>(PanelContent.Plain)!;
        var layer = panel.Transform.Parent!.GameObject;
        Assert.Equal(("Layer_2", 0), (layer.Name, panel.Updates));

        ui.Manager.HidePanel(PanelContent.Plain);
        ui.Settle();
        ui.Frame();

        // Plain was the sole panel of order 2, so its layer goes with it.
        Assert.True(layer.IsDestroyed);
        Assert.Equal(new[] { "show:plain", "hide:plain" }, ui.Events);
        Assert.Equal(1, panel.DeInitializes);
        Assert.Null(ui.Manager.TryGetPanel<TestPanel>());
    }

    [Fact]
    public void Destroying_the_manager_drops_the_queue_and_unloads_every_panel_without_events()
    {
        using var ui = new PanelContent();
        ui.Manager.ShowPanel(PanelContent.Plain);
        ui.Settle();
        var panel = ui.Manager.TryGetPanel<TestPanel>(PanelContent.Plain)!;
        // Not settled, so the manager is destroyed with this load still under way.
        ui.Manager.ShowPanel(PanelContent.Menu);
        ui.Events.Clear();

        ui.World.Destroy(ui.Manager.GameObject);
        // Several frames are run so that the destruction takes effect and a stray event from the
        // unfinished show could still surface.
        ui.Frame(3);

        Assert.Empty(ui.Events);
        // The shown panel is properly deinitialized even though no hide was requested.
        Assert.Equal(1, panel.DeInitializes);
        Assert.False(ui.Manager.IsQueue);
        Assert.Null(ui.Manager.TryGetPanel(PanelContent.Plain));
    }

    [Theory]
    [InlineData(PanelContent.Menu, "MenuPanel")]
    [InlineData("603a8a9e241c2415d883616a60e41ce7", "RestartPanel")]
    [InlineData("0000", null)]
    public void Panel_names_come_from_the_path_providers(string id, string? name)
    {
        using var log = StickyBlob.Engine.Logging.Log.Capture();
        using var ui = new PanelContent();

        Assert.Equal(name, ui.Manager.GetPanelNameById(id));
        // The log entry must appear exactly when no name is found: a known id must not log it, and
        // an unknown one returns null and does.
        Assert.Equal(name is null, log.Contains("Not found PanelName by PanelId " + id));
    }
}
