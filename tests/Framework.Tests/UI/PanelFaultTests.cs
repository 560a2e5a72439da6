/*
 * Checks that UIManager gets past requests it cannot carry out: templates that fail to load, and
 * hides or changes aimed at panels that are not loaded. Each of these tests captures the log,
 * queues the bad request followed by a good one, and settles. The good one must still run, and the
 * log must name the problem. The last test checks that showing a panel again does not double its
 * subscriptions.
 */
using StickyBlob.Engine.Logging;

namespace Korvel.Core.Modules.Tests.UI;

public class PanelFaultTests
{
    [Theory]
    [InlineData(PanelContent.Broken, "did not load")]
    [InlineData(PanelContent.NotInManifest, "did not load")]
    [InlineData(PanelContent.NoPanel, "carries no UIPanel")]
    public void A_panel_template_that_cannot_be_used_is_logged_dropped_and_does_not_stall_the_queue(string id, string message)
    {
        using var log = Log.Capture();
        using var ui = new PanelContent();
        var called = false;

        ui.Manager.ShowPanel(id, showAction: () => called = true);
        // Queued behind the failing show, so its event can appear only if the failure frees the
        // queue.
        ui.Manager.ShowPanel(PanelContent.Plain);
        ui.Settle();

        Assert.True(log.Contains(message));
        Assert.False(ui.Manager.IsWaitLoad);
        Assert.False(called);
        Assert.Null(ui.Manager.TryGetPanel(id));
        Assert.Equal(new[] { "show:plain" }, ui.Events);
    }

    [Fact]
    public void Hiding_a_panel_that_is_not_loaded_warns_and_later_operations_still_run()
    {
        using var log = Log.Capture();
        using var ui = new PanelContent();
        var hidden = false;

        ui.Manager.HidePanel(PanelContent.Menu, () => hidden = true);
        ui.Manager.ShowPanel(PanelContent.Plain);
        ui.Settle();

        Assert.True(log.Contains("is not loaded; nothing to hide"));
        // The callback still runs although there was nothing to hide, so a caller waiting on it is
        // not left hanging; no hide event is raised.
        Assert.True(hidden);
        Assert.Equal(new[] { "show:plain" }, ui.Events);
    }

    [Fact]
    public void A_change_whose_hiding_panel_is_not_loaded_warns_and_still_shows_the_new_panel()
    {
        using var log = Log.Capture();
        using var ui = new PanelContent();

        ui.Manager.ChangePanel(PanelContent.Menu, PanelContent.Plain);
        // Requested while the panel is still unloaded. An update that ran now would be lost, so a
        // count of 1 proves it waited for the change.
        ui.Manager.UpdatePanel(PanelContent.Plain);
        ui.Settle();

        Assert.True(log.Contains("the change only shows"));
        Assert.Equal(new[] { "change:plain" }, ui.Events);
        Assert.Equal(1, ui.Manager.TryGetPanel<TestPanel>(PanelContent.Plain)!.Updates);
    }

    [Fact]
    public void Showing_a_loaded_hidden_panel_again_keeps_a_single_set_of_initialize_subscriptions()
    {
        using var ui = new PanelContent();
        ui.Manager.ShowPanel(PanelContent.Animated);
        ui.Settle();
        var panel = ui.Manager.TryGetPanel<TestPanel>(PanelContent.Animated)!;

        ui.Manager.HidePanel(PanelContent.Animated);
        // Asked for before the hide has finished, so the same panel is shown again without being
        // unloaded.
        ui.Manager.ShowPanel(PanelContent.Animated);
        ui.Settle();
        ui.Source.OnNext(1);

        Assert.Equal(2, panel.Initializes);
        // Initialize ran twice but the single value arrived once, so the second run replaced the
        // first subscription instead of adding to it.
        Assert.Equal(1, panel.Received);
    }
}
