/*
 * Drives the confirmation, dialogue and notification popups through a PopupStage, whose manager
 * shows, updates and finds panels by id. Each test makes its own stage, asks the manager for a
 * panel with a data record, and pumps frames until the panel exists or counts as shown. Checks
 * then read the panel's texts and timer, the manager's lookup and the stage's event list, whose
 * entries have the form "show:" or "hide:" plus the panel id. Settle comes between a closing
 * action and the lookup that expects null.
 */
using Korvel.Core.UI;
using Meta.UI;

namespace Korvel.Core.Modules.Tests.UI;

/// <summary>The three shipped popups, shown and hidden through the UI manager.</summary>
public class PopupTests
{
    /// <summary>
    /// Type None still yields a usable label: "Ok" here, while the decline button of the dialogue
    /// reads "No" for the same type.
    /// </summary>
    [Theory]
    [InlineData(UiMessageBoardButtonType.None, "Ok")]
    [InlineData(UiMessageBoardButtonType.Exit, "Exit")]
    [InlineData(UiMessageBoardButtonType.Confirm, "Confirm")]
    [InlineData(UiMessageBoardButtonType.No, "No")]
    public void A_confirmation_reads_its_message_and_button_and_its_click_runs_the_action_then_closes_it(UiMessageBoardButtonType type, string label)
    {
        var stage = new PopupStage();
        var pressed = 0;
        stage.Manager.ShowPanel(UIPanels.ConfirmPopupPanel, new ConfirmPopupPanelData { Message = "Saved", Button = new UiMessageBoardButton(type, () => pressed++) });
        stage.PumpUntil(() => stage.Manager.IsShow(UIPanels.ConfirmPopupPanel));
        stage.Settle();
        var panel = stage.Manager.TryGetPanel<ConfirmPopupPanel>(UIPanels.ConfirmPopupPanel)!;

        Assert.Equal("Saved", panel.MessageText);
        Assert.Equal(label, panel.ButtonText);
        panel.GetComponentInChildren<StickyBlob.Engine.UI.Button>()!.Click();
        Assert.Equal(1, pressed);
        stage.Settle();

        Assert.Null(stage.Manager.TryGetPanel(UIPanels.ConfirmPopupPanel));
        // The whole list is compared, so a repeated show or a second hide from the one click would
        // fail the test.
        Assert.Equal(new[] { "show:" + UIPanels.ConfirmPopupPanel, "hide:" + UIPanels.ConfirmPopupPanel }, stage.Events);
    }

    [Fact]
    public void A_dialogue_updated_with_other_buttons_keeps_its_labels_and_each_button_runs_only_its_own_action()
    {
        var stage = new PopupStage();
        var log = new List<string>();
        stage.Manager.ShowPanel(UIPanels.DialoguePopupPanel, new DialoguePopupPanelData
        {
            Message = "Quit the level?",
            ConfirmButton = new UiMessageBoardButton(UiMessageBoardButtonType.Ok, () => log.Add("confirm")),
            DeclineButton = new UiMessageBoardButton(UiMessageBoardButtonType.None, () => log.Add("decline")),
        });
        stage.PumpUntil(() => stage.Manager.IsShow(UIPanels.DialoguePopupPanel));
        var panel = stage.Manager.TryGetPanel<DialoguePopupPanel>(UIPanels.DialoguePopupPanel)!;
        Assert.Equal(("Quit the level?", "Ok", "No"), (panel.MessageText, panel.ConfirmText, panel.DeclineText));

        // The new record carries types Exit and Confirm, yet the labels below stay "Ok" and "No":
        // an update replaces the message and the actions, not the button texts.
        stage.Manager.UpdatePanel(UIPanels.DialoguePopupPanel, new DialoguePopupPanelData
        {
            Message = "Really quit?",
            ConfirmButton = new UiMessageBoardButton(UiMessageBoardButtonType.Exit, () => log.Add("confirm 2")),
            DeclineButton = new UiMessageBoardButton(UiMessageBoardButtonType.Confirm, () => log.Add("decline 2")),
        });
        stage.Settle();
        Assert.Equal(("Really quit?", "Ok", "No"), (panel.MessageText, panel.ConfirmText, panel.DeclineText));

        // Calls the handler directly instead of clicking a button. A log of just "decline 2" shows
        // that the first record's action was replaced and that the confirm action did not run.
        panel.OnDeclineButtonClick();
        stage.Settle();
        Assert.Equal(new[] { "decline 2" }, log);
        Assert.Null(stage.Manager.TryGetPanel(UIPanels.DialoguePopupPanel));
    }

    [Fact]
    public void A_notification_closes_itself_after_its_life_time_counted_from_its_initialization()
    {
        var stage = new PopupStage();
        stage.Manager.ShowPanel(UIPanels.NotificationPopupPanel, new NotificationPopupPanelData { Message = "Error, try again", LifeTime = 1f });
        // Waits for the panel to exist, not for IsShow, because the countdown already runs during
        // the show animation and its start must be observed.
        stage.PumpUntil(() => stage.Manager.TryGetPanel(UIPanels.NotificationPopupPanel) is not null);
        var panel = stage.Manager.TryGetPanel<NotificationPopupPanel>(UIPanels.NotificationPopupPanel)!;
        Assert.Equal("Error, try again", panel.MessageText);

        // These frames must carry the timer past 0.5 but not to the life time of 1; the 30 frames
        // after Settle then take it over the end.
        stage.Frame(50);
        Assert.NotNull(stage.Manager.TryGetPanel(UIPanels.NotificationPopupPanel));
        Assert.True(panel.CurrentTime > 0.5f, "the show animation counts toward the life time");
        stage.Settle();
        stage.Frame(30);
        stage.Settle();
        Assert.Null(stage.Manager.TryGetPanel(UIPanels.NotificationPopupPanel));
        Assert.Contains("hide:" + UIPanels.NotificationPopupPanel, stage.Events);
    }

    [Fact]
    public void Showing_a_shown_notification_replaces_its_message_and_restarts_the_countdown()
    {
        var stage = new PopupStage();
        stage.Manager.ShowPanel(UIPanels.NotificationPopupPanel, new NotificationPopupPanelData { Message = "first", LifeTime = 1f });
        stage.PumpUntil(() => stage.Manager.IsShow(UIPanels.NotificationPopupPanel));
        stage.Frame(40);
        var panel = stage.Manager.TryGetPanel<NotificationPopupPanel>(UIPanels.NotificationPopupPanel)!;
        // A second ShowPanel for a shown id acts as an update of the same panel, so the reference
        // taken above stays valid.
        stage.Manager.ShowPanel(UIPanels.NotificationPopupPanel, new NotificationPopupPanelData { Message = "second", LifeTime = 1f });
        stage.Frame(2);

        Assert.Equal("second", panel.MessageText);
        Assert.True(panel.CurrentTime < 0.1f);
        // By now 40 + 2 + 45 = 87 frames have passed since the panel was shown, but only 47 since
        // the second record arrived.
        stage.Frame(45);
        Assert.True(stage.Manager.IsShow(UIPanels.NotificationPopupPanel), "the new record's life time counts from the update");
    }

    [Fact]
    public void A_notification_with_no_life_time_asks_to_hide_at_once_and_with_time_stopped_it_never_closes()
    {
        var stage = new PopupStage();
        stage.Manager.ShowPanel(UIPanels.NotificationPopupPanel, new NotificationPopupPanelData { Message = "gone", LifeTime = 0f });
        // Waits for the hide event because IsShow may not become true: with a life time of 0 the
        // hide is requested before any show event is raised.
        stage.PumpUntil(() => stage.Events.Contains("hide:" + UIPanels.NotificationPopupPanel));
        stage.Settle();
        Assert.Null(stage.Manager.TryGetPanel(UIPanels.NotificationPopupPanel));
        Assert.DoesNotContain("show:" + UIPanels.NotificationPopupPanel, stage.Events);

        // The countdown follows scaled time, so at scale 0 even 120 frames do not use up a life
        // time of 0.5.
        stage.World.Time.TimeScale = 0f;
        stage.Manager.ShowPanel(UIPanels.NotificationPopupPanel, new NotificationPopupPanelData { Message = "stays", LifeTime = 0.5f });
        stage.PumpUntil(() => stage.Manager.TryGetPanel(UIPanels.NotificationPopupPanel) is not null);
        stage.Frame(120);
        Assert.NotNull(stage.Manager.TryGetPanel(UIPanels.NotificationPopupPanel));
    }
}
