/*
 * Checks that an exception thrown by one show or hide listener is logged as an error and does not
 * keep listeners before or after it from hearing the event.
 */
using StickyBlob.Engine.Logging;

namespace Korvel.Core.Modules.Tests.UI;

public class PanelEventListenerTests
{
    [Fact]
    public void A_throwing_panel_event_listener_does_not_silence_the_next_one()
    {
        using var log = Log.Capture();
        using var ui = new PanelContent();
        var after = new List<string>();
        // Placed between the fixture's own listener and the one below, so both sides of the
        // failure can be observed.
        ui.Manager.EventPanelShow += _ => throw new InvalidOperationException("show listener broke");
        ui.Manager.EventPanelShow += id => after.Add("show:" + PanelContent.Name(id));
        ui.Manager.EventPanelHide += _ => throw new InvalidOperationException("hide listener broke");
        ui.Manager.EventPanelHide += id => after.Add("hide:" + PanelContent.Name(id));

        ui.Manager.ShowPanel(PanelContent.Plain);
        // The show must finish before the hide is requested; otherwise the hide would cut it short
        // and no show event would come.
        ui.Settle();
        ui.Manager.HidePanel(PanelContent.Plain);
        ui.Settle();

        // The listener added first (by the fixture) and the one after the throwing one both hear each event.
        Assert.Equal(new[] { "show:plain", "hide:plain" }, ui.Events);
        Assert.Equal(new[] { "show:plain", "hide:plain" }, after);
        Assert.True(log.Contains("show listener broke", LogLevel.Error));
    }
}
