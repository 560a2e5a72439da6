/*
 * Plays out what follows a defeat, and how the configured queue of result items is worked through.
 * Each test creates its own ResultStage, ends a level through it and advances frames with
 * PumpUntil, Frame or Settle. The checks then read what the stage recorded: the event list,
 * analytics names, ad placements and stored values. A test that needs other settings changes the
 * config before handing it to the stage, and the stage must exist before EndLevel starts the flow.
 */
using Korvel.Core.UI;
using Korvel.GameCore.Gameplay;
using Korvel.ResultScreen;
using Korvel.ResultScreen.UI.Data;
using Korvel.ResultScreen.UI.Panels;
using Meta.UI;
using Modules.Core.Modules.Scripts.Modules;
using static Korvel.ResultScreen.ResultScreenConfig.ResultScreenItem;

namespace Korvel.Core.Modules.Tests.ResultScreen;

/// <summary>After a defeat: the lose or restart panel with its countdown; and the queue of screens itself.</summary>
public class LoseAndQueueTests
{
    /// <summary>
    /// Lose needs zero free restarts and the config switch on; with the switch off the flow goes
    /// straight to the result panel.
    /// </summary>
    [Theory]
    [InlineData(0, true, "lose")]
    [InlineData(2, true, "restart")]
    [InlineData(0, false, "result")]
    public void A_defeat_opens_the_lose_panel_without_free_restarts_the_restart_panel_with_them_or_the_result_when_lose_is_switched_off(int restarts, bool showLose, string expected)
    {
        var config = ResultStage.DefaultConfig();
        config.ShowLosePanelOnLose = showLose;
        using var stage = new ResultStage(config);
        stage.EndLevel(win: false, restarts: restarts);
        // The coins panel also raises a show event, so it is left out here; otherwise the wait
        // could end before the panel under test has opened.
        stage.PumpUntil(() => stage.Events.Any(e => e.StartsWith("show:", StringComparison.Ordinal) && e != "show:coins"));
        // This is stricter than the wait: the first event of any kind besides the coins panel must
        // be the expected one, so a lose panel flashing up before the restart panel would fail.
        Assert.Equal("show:" + expected, stage.Events.First(e => e != "show:coins"));
    }

    [Fact]
    public void The_lose_countdown_shows_5_first_runs_on_while_the_revive_video_plays_and_closes_towards_the_result_panel_after_which_the_paid_video_still_restarts()
    {
        using var stage = new ResultStage();
        stage.EndLevel(win: false);
        var lose = stage.Panel<LosePanel>(UIPanels.LosePanel);
        var timer = lose.TimerWidget!;
        Assert.Equal("5", timer.TimeText);
        Assert.Equal(["offer_show_popup"], stage.Analytics.Names);

        lose.ReviveButton!.Click();
        Assert.Equal(["level_revive"], stage.Ads.Placements);
        stage.Frame(150);
        Assert.Equal("3", timer.TimeText);
        // Half of five seconds gives a fill near 0.5. The upper bound of 0.55 excludes 3 / 5 =
        // 0.6, so the fill has to follow the running time and not the rounded-up text. A countdown
        // paused by the video would still read 5.
        Assert.InRange(timer.Fill, 0.3f, 0.55f);
        // The video has neither paid nor closed yet, so the countdown alone has to bring up the
        // result panel.
        stage.PumpUntil(() => stage.Manager.IsShow(UIPanels.ResultPanel));
        Assert.Equal("0", timer.TimeText);
        // The accept is recorded before the video pays, and running out of time then adds a skip,
        // so one offer leaves both names.
        Assert.Equal(["offer_show_popup", "offer_accept_popup", "offer_skip_popup"], stage.Analytics.Names);
        Assert.DoesNotContain("restart", stage.Events);

        // Payment arrives after the lose panel has given way to the result panel. It must still
        // restart the level, once, and take the whole module down with it.
        stage.Ads.Pay();
        Assert.Single(stage.Events, "restart");
        stage.Settle();
        Assert.False(stage.Modules.Container.GetModule(ResultScreenModule.MODULE_NAME).IsShowed.Value);
    }

    [Fact]
    public void Declining_the_lose_panel_opens_the_result_panel_and_its_end_returns_to_the_menu()
    {
        using var stage = new ResultStage();
        stage.EndLevel(win: false, coins: 5);
        var lose = stage.Panel<LosePanel>(UIPanels.LosePanel);
        lose.DeclineButton!.Click();
        // A second way out of the same panel, called after the decline. The analytics below hold
        // one skip for this panel and one for the no-thanks button, so this call must not add a
        // third.
        lose.OnReturnToMenu();
        var result = stage.Panel<ResultPanel>(UIPanels.ResultPanel);
        stage.Settle();
        var money = result.GetComponentInChildren<Korvel.ResultScreen.UI.Widgets.MoneyProfitWidget>()!;
        money.MultiplierNoButton!.Click();
        var next = result.GetComponentInChildren<Korvel.ResultScreen.UI.Widgets.ResultNextButtonWidget>(includeInactive: true)!;
        // The next button appears after the money widget has finished, so the click has to wait
        // for it.
        stage.PumpUntil(() => next.IsShowed.CurrentValue);
        next.NextButton!.Click();
        stage.PumpUntil(() => stage.Events.Contains("menu"));

        Assert.Equal(["offer_show_popup", "offer_skip_popup", "offer_skip_popup"], stage.Analytics.Names);
        // Five coins were granted, and the declined multiplier moved the stored try index from 0
        // to 1.
        Assert.Equal((5d, 1), stage.Stored());
        Assert.DoesNotContain("restart", stage.Events);
    }

    [Fact]
    public void The_restart_panel_restarts_for_free_and_the_next_end_of_the_retried_level_gets_fresh_title_and_level_records()
    {
        using var stage = new ResultStage();
        stage.EndLevel(win: false, restarts: 1, levelNumber: 3);
        var restart = stage.Panel<RestartPanel>(UIPanels.RestartPanel);
        restart.ReviveButton!.Click();
        // The repeated click checks that one restart is raised however often the button is
        // pressed.
        restart.ReviveButton.Click();

        Assert.Empty(stage.Ads.Placements);
        Assert.Single(stage.Events, "restart");
        Assert.Equal(["offer_show_popup"], stage.Analytics.Names);
        stage.Settle();
        Assert.False(stage.Modules.Container.GetModule(ResultScreenModule.MODULE_NAME).IsShowed.Value);
        // The restart has to empty the widget records, because the filler keeps a title record it
        // finds: the old defeat title would otherwise be shown after a later win.
        Assert.Empty(stage.Session.WidgetArgs);
        Assert.Equal(1, stage.Session.RestartsCount);

        // The retry skips level start; another subscriber's record, added before the filler, is still kept.
        using var other = stage.Signals.Subscribe<SessionArgs>(s => s.GetOrCreateWidgetArgs<ResultLevelWidgetData>().LevelNumber = 99);
        // Disposing and initialising the filler again moves its subscription behind the one above.
        // The record holding 99 then exists when the filler runs, and it must survive although
        // EndLevel passes level 3.
        stage.Container.Resolve<ResultScreenSessionFiller>().Dispose();
        stage.Container.Resolve<ResultScreenSessionFiller>().Init();
        stage.EndLevel(win: true, levelNumber: 3);
        Assert.True(stage.Session.GetWidgetArgs<ResultTitleWidgetData>()!.IsWin);
        Assert.Equal(99, stage.Session.GetWidgetArgs<ResultLevelWidgetData>()!.LevelNumber);
        Assert.True(stage.Session.GetWidgetArgs<MoneyProfitData>()!.IsWin);
    }

    [Fact]
    public void An_empty_queue_hides_the_module_at_once_and_returns_to_the_menu()
    {
        var config = ResultStage.DefaultConfig();
        config.ResultScreenItems = [];
        using var stage = new ResultStage(config);
        stage.EndLevel(win: true);
        stage.PumpUntil(() => stage.Events.Contains("menu"));
        Assert.False(stage.Modules.Container.GetModule(ResultScreenModule.MODULE_NAME).IsShowed.Value);
        // No exception is made for the coins panel here: with nothing in the queue, no panel may
        // show at all.
        Assert.DoesNotContain(stage.Events, e => e.StartsWith("show:", StringComparison.Ordinal));
    }

    [Fact]
    public void Items_not_meant_for_the_outcome_undefined_ones_and_refused_modules_are_skipped_and_a_panel_item_waits_for_its_panel()
    {
        var config = ResultStage.DefaultConfig();
        // On a win the first four items yield nothing: an undefined type, a result barred from
        // both outcomes, a result barred from wins, and a module name that cannot be found. The
        // queue must step over them and reach the fifth, which is barred from defeats only.
        config.ResultScreenItems =
        [
            new() { m_resultType = ResultScreenType.Undefined },
            new() { m_resultType = ResultScreenType.Result, m_onWin = false, m_onDefeat = false },
            new() { m_resultType = ResultScreenType.Result, m_onWin = false },
            new() { m_resultType = ResultScreenType.Module, m_moduleName = "NoSuchModule" },
            new() { m_resultType = ResultScreenType.UiPanel, m_panelReference = new Korvel.Core.Assets.PanelAssetReference(UIPanels.ConfirmPopupPanel), m_onDefeat = false },
        ];
        using var stage = new ResultStage(config);
        stage.EndLevel(win: true);
        stage.PumpUntil(() => stage.Manager.IsShow(UIPanels.ConfirmPopupPanel));
        var ui = stage.Modules.Container.GetModule(ResultScreenModule.MODULE_NAME);
        Assert.DoesNotContain("show:result", stage.Events);
        // The open panel holds the queue, so the return to the menu must not have happened yet.
        Assert.DoesNotContain("menu", stage.Events);

        // Hiding the panel is what lets the queue go on; as this was the last item, the menu
        // follows.
        stage.Manager.HidePanel(UIPanels.ConfirmPopupPanel);
        stage.PumpUntil(() => stage.Events.Contains("menu"));
        Assert.False(ui.IsShowed.Value);
    }

    [Fact]
    public void A_return_to_menu_request_while_shown_hides_the_module_and_its_result_panel()
    {
        using var stage = new ResultStage();
        stage.EndLevel(win: true);
        stage.Panel<ResultPanel>(UIPanels.ResultPanel);
        // The request comes from outside the panels, with the offer still unanswered, and must
        // close the result panel as well as the module.
        stage.Proxy.OnReturnToMenu();
        stage.Settle();
        Assert.False(stage.Modules.Container.GetModule(ResultScreenModule.MODULE_NAME).IsShowed.Value);
        Assert.Contains("hide:result", stage.Events);
        _ = typeof(ModulesController);
    }
}
