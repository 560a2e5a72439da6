/*
 * Follows the result panel from the end of a level to the menu or a restart, chiefly through the
 * money widget. ShowResult sets the multiplier, ends the level and hands back the open panel; the
 * tests then press buttons and let the stage's ads pay, close or fail. Balance, stored record,
 * analytics and events show whether coins were granted once and the right way on was offered.
 * Handlers are also called directly, to reach them when their button is hidden, disabled or
 * already used.
 */
using Korvel.Core.UI;
using R3;
using Korvel.ResultScreen;
using Korvel.ResultScreen.UI.Data;
using Korvel.ResultScreen.UI.Panels;
using Korvel.ResultScreen.UI.Widgets;
using Meta.UI;
using Modules.Core.Modules.Scripts.UI.Panels;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.UI;
using static Korvel.ResultScreen.ResultScreenConfig.ResultScreenItem;

namespace Korvel.Core.Modules.Tests.ResultScreen;

/// <summary>The result screen after a level, through the shipped panels: outcome, coins and their multiplier, the way on.</summary>
public class ResultFlowTests
{
    /// <summary>
    /// Installs a one-row table before ending the level, since the money record is filled when the
    /// level ends. Level numbers count from 1 and table rows from 0, so level 1 reads the row with
    /// m_level 0. Settling lets the panel finish opening before a test presses anything.
    /// </summary>
    private static (ResultPanel Panel, MoneyProfitWidget Money) ShowResult(ResultStage stage, bool win, int multiplier = 3, int coins = 40, int restarts = 0)
    {
        stage.Multipliers.SetRows([new LevelMultipliersConfig.LevelMultipliersItem { m_level = 0, m_multipliers = [multiplier] }], 1);
        stage.EndLevel(win, restarts, levelNumber: 1, coins: coins);
        var panel = stage.Panel<ResultPanel>(UIPanels.ResultPanel);
        stage.Settle();
        return (panel, panel.GetComponentInChildren<MoneyProfitWidget>()!);
    }

    [Fact]
    public void A_win_with_an_offer_taken_grants_the_multiplied_coins_once_which_fly_in_and_the_next_button_leads_to_the_menu()
    {
        using var stage = new ResultStage();
        // Index 2 lies past the single entry of the row, so the last entry, 3, is used.
        stage.ResultData.SetProfitMultiplierTryIndex(2);
        var (panel, money) = ShowResult(stage, win: true);

        var title = panel.GetComponentInChildren<ResultTitleWidget>()!;
        Assert.True(title.GameObject.Transform.Find("Win")!.GameObject.ActiveSelf);
        Assert.False(title.GameObject.Transform.Find("Lose")!.GameObject.ActiveSelf);
        Assert.Equal("Level 1", panel.GetComponentInChildren<ResultLevelWidget>()!.LevelText);
        Assert.Equal("40", money.AmountText);
        Assert.True(money.IsOfferShown);
        Assert.Equal("x3", money.MultiplierTitle);
        Assert.Contains(("offer_show_popup", "result_screen_multi_coins"), stage.Analytics.Events.Select(e => (e.Name, e.Parameters?["popup_name"])));
        var next = panel.GetComponentInChildren<ResultNextButtonWidget>(includeInactive: true)!;
        // The way on stays hidden until the coins have been dealt with.
        Assert.False(next.GameObject.ActiveSelf);

        money.MultiplierYesButton!.Click();
        Assert.False(money.MultiplierNoButton!.Interactable);
        // A second press while the video is running must not request another one.
        money.MultiplierYesButton.Click();
        Assert.Single(stage.Ads.Placements);
        stage.Ads.Pay();

        Assert.Equal(120, stage.User.CoinsCount);
        // 40 coins times 3 make 120, and taking the offer sets the stored try index back from 2 to
        // 0.
        Assert.Equal((120d, 0), stage.Stored());
        var coinsPanel = stage.Manager.TryGetPanel<CoinsPanel>(UIPanels.CoinsPanel)!;
        // The balance already holds all 120 coins while the panel's counter still starts from 0:
        // the flight is display only.
        Assert.True(coinsPanel.IsFlying);
        var shown = new List<double>();
        // The predicate also samples the counter each time it is asked, which gives the course of
        // the count as well as its end.
        stage.PumpUntil(() =>
        {
            shown.Add(coinsPanel.ShowedCoins);
            return !coinsPanel.IsFlying;
        });
        Assert.Equal(0, shown[0]);
        // A counter jumping straight from 0 to 120 would give two distinct values, so asking for
        // five proves gradual steps.
        Assert.True(shown.Distinct().Count() >= 5, "the counter counts up as the coins land: " + string.Join(",", shown.Distinct()));
        Assert.Equal(120, coinsPanel.ShowedCoins);
        Assert.Equal("120", coinsPanel.CoinsText);

        stage.PumpUntil(() => next.IsShowed.CurrentValue);
        Assert.False(money.IsShowed.CurrentValue);
        // The widget is already hidden, so the handler is called directly; it must not add the
        // plain 40 on top of the 120.
        money.OnMultiplierNoButtonClicked();
        Assert.Equal(120, stage.User.CoinsCount);
        next.NextButton!.Click();
        stage.PumpUntil(() => stage.Events.Contains("menu"));
        stage.Settle();
        Assert.False(stage.Modules.Container.GetModule(ResultScreenModule.MODULE_NAME).IsShowed.Value);
        Assert.True(stage.Events.IndexOf("hide:result") < stage.Events.IndexOf("menu"), string.Join(", ", stage.Events));
        Assert.Contains("hide:coins", stage.Events);
        Assert.Equal(["offer_show_popup", "offer_accept_popup"], stage.Analytics.Names);
    }

    [Fact]
    public void Declining_the_offer_grants_the_plain_amount_once_and_counts_the_decline_in_the_stored_try_index()
    {
        using var stage = new ResultStage();
        var (_, money) = ShowResult(stage, win: true);

        money.MultiplierNoButton!.Click();
        // The second call would bring 80 coins and a try index of 2 if the widget did not remember
        // that it has paid.
        money.OnMultiplierNoButtonClicked();

        Assert.Equal(40, stage.User.CoinsCount);
        Assert.Equal((40d, 1), stage.Stored());
        Assert.Equal(["offer_show_popup", "offer_skip_popup"], stage.Analytics.Names);
    }

    [Theory]
    [InlineData("closed")]
    [InlineData("failed")]
    public void A_video_that_ends_without_pay_grants_nothing_and_leaves_the_offer_open_and_pressable(string end)
    {
        using var stage = new ResultStage();
        var (_, money) = ShowResult(stage, win: true);

        money.MultiplierYesButton!.Click();
        if (end == "closed")
        {
            stage.Ads.Close();
        }
        else
        {
            stage.Ads.Fail();
        }

        // Closing and failing end alike: nothing is granted, the widget stays and both buttons
        // work again. The next press must start a new video that pays the full 40 x 3.
        Assert.Equal(0, stage.User.CoinsCount);
        Assert.True(money.IsShowed.CurrentValue && money.IsOfferShown);
        Assert.True(money.MultiplierYesButton.Interactable && money.MultiplierNoButton!.Interactable);
        money.MultiplierYesButton.Click();
        stage.Ads.Pay();
        Assert.Equal(120, stage.User.CoinsCount);
    }

    [Fact]
    public void No_thanks_pressed_while_the_video_plays_pays_the_plain_amount_and_the_late_video_pays_nothing_more()
    {
        using var stage = new ResultStage();
        var (_, money) = ShowResult(stage, win: true);

        money.MultiplierYesButton!.Click();
        // The no-thanks button is disabled while a video runs, so its handler is called directly.
        // It settles the offer at 40 coins, and the payment that follows must find nothing left to
        // grant.
        money.OnMultiplierNoButtonClicked();
        stage.Ads.Pay();

        Assert.Equal(40, stage.User.CoinsCount);
        Assert.Equal((40d, 1), stage.Stored());
        Assert.DoesNotContain("offer_accept_popup", stage.Analytics.Names);
    }

    [Fact]
    public void After_a_defeat_the_coins_are_collected_with_no_thanks_and_replay_is_offered_and_acts_once()
    {
        // With the lose panel switched off, the defeat leads directly to the result panel.
        using var stage = new ResultStage(new ResultScreenConfig
        {
            ResultScreenWidgetTypeMask = (ResultScreenConfig.WidgetType)137,
            ShowLosePanelOnLose = false,
            ResultScreenItems = [new() { m_resultType = ResultScreenType.Result }],
        });
        var (panel, money) = ShowResult(stage, win: false, coins: 10);

        // The table still gives 3, yet a defeat makes no offer: the no-thanks button does the
        // collecting, and replay takes the place of continue.
        Assert.False(money.IsOfferShown);
        Assert.True(money.MultiplierNoButton!.GameObject.ActiveSelf);
        Assert.True(money.NoMultiplierReplay!.GameObject.ActiveSelf);
        Assert.False(money.NoMultiplierContinue!.GameObject.ActiveSelf);
        var title = panel.GetComponentInChildren<ResultTitleWidget>()!;
        Assert.True(title.GameObject.Transform.Find("Lose")!.GameObject.ActiveSelf);

        money.MultiplierNoButton.Click();
        // The try index rises here too, although no multiplier was offered, and the skip is
        // recorded without a preceding show.
        Assert.Equal((10d, 1), stage.Stored());
        Assert.Equal(["offer_skip_popup"], stage.Analytics.Names);

        money.NoMultiplierReplay.Click();
        money.OnReplayClicked();
        Assert.Single(stage.Events, "restart");
    }

    [Fact]
    public void A_win_without_an_offer_collects_with_continue_and_zero_coins_warn_and_hide_the_widget_at_once()
    {
        using var stage = new ResultStage();
        // A multiplier of 1 would change nothing, so no offer appears and continue collects in its
        // place.
        var (_, money) = ShowResult(stage, win: true, multiplier: 1, coins: 0);
        Assert.False(money.IsOfferShown);
        Assert.True(money.NoMultiplierContinue!.GameObject.ActiveSelf);
        Assert.False(money.MultiplierNoButton!.GameObject.ActiveSelf);

        // Capturing must start before the click, as the warning is written while the click is
        // handled.
        using var log = Log.Capture();
        money.NoMultiplierContinue.Click();
        Assert.True(log.Contains("SoftMoney must be filled! Or may be not need show MoneyProfitWidget", LogLevel.Warning));
        // With nothing to fly in there is no end to wait for, so the widget is hidden before any
        // further frame.
        Assert.False(money.IsShowed.CurrentValue);
        Assert.Equal(0, stage.User.CoinsCount);
    }

    [Fact]
    public void Hiding_the_coins_panel_mid_flight_stops_the_coins_and_the_widget_still_hears_the_end_once()
    {
        using var stage = new ResultStage();
        var (panel, money) = ShowResult(stage, win: true);
        money.MultiplierNoButton!.Click();
        var coinsPanel = stage.Manager.TryGetPanel<CoinsPanel>(UIPanels.CoinsPanel)!;
        // Ten frames put the coins in the air without letting them all land.
        stage.Frame(10);
        Assert.True(coinsPanel.IsFlying);
        var hides = 0;
        using var watch = money.IsShowed.Subscribe(v => hides += v ? 0 : 1);
        // Subscribing delivers the current value at once, so the count is reset to leave only
        // later changes.
        hides = 0;

        stage.Manager.HidePanel(UIPanels.CoinsPanel);
        stage.Settle();
        // The extra frames give a leftover coin time to report a second end, which would show up
        // in the count.
        stage.Frame(200);

        Assert.Equal(1, hides);
        Assert.False(coinsPanel.IsFlying);
        // The grant does not depend on the flight: the balance is complete although the coins were
        // stopped.
        Assert.Equal(40, stage.User.CoinsCount);
        var next = panel.GetComponentInChildren<ResultNextButtonWidget>(includeInactive: true)!;
        Assert.True(next.IsShowed.CurrentValue);
    }
}
