/*
 * Pins down the calculations and records that the result screen rests on. Table lookups, money
 * texts and coin shares are checked by direct calls with worked values. The filler, the stored try
 * index and the coins panel run inside a ResultStage, where firing a signal or changing the
 * balance sets them going. Reward lookups use small catalogues built by a helper at the end of the
 * class.
 */
using Korvel.Core.UI;
using Korvel.GameCore.Gameplay;
using Korvel.ResultScreen;
using Korvel.ResultScreen.UI.Data;
using Meta.UI;
using Modules.Core.Modules.Scripts.Rewards.Configs;
using Modules.Core.Modules.Scripts.Rewards.Resources;
using Modules.Core.Modules.Scripts.UI.Elements;
using Modules.Core.Modules.Scripts.UI.Panels;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Mathematics;
using Row = Korvel.ResultScreen.LevelMultipliersConfig.LevelMultipliersItem;

namespace Korvel.Core.Modules.Tests.ResultScreen;

/// <summary>The rules under the result screen: the multiplier table, short money texts, coin shares, the filler, rewards.</summary>
public class ResultRulesTests
{
    /// <summary>
    /// Three rows cover the cases: two entries to step through, a single entry, and an empty row
    /// that answers 1.
    /// </summary>
    private static LevelMultipliersConfig Table(int spacing) => TableOf(spacing, new Row { m_level = 0, m_multipliers = [2, 3] }, new Row { m_level = 1, m_multipliers = [3] }, new Row { m_level = 2, m_multipliers = [] });

    /// <summary>
    /// The fixed seed makes the random choice of a row the same in each run.
    /// </summary>
    private static LevelMultipliersConfig TableOf(int spacing, params Row[] rows)
    {
        var config = new LevelMultipliersConfig { Generator = new GameRandom(7) };
        config.SetRows(rows, spacing);
        return config;
    }

    /// <summary>
    /// A try index past the row takes its last entry, so index 5 on level 0 gives 3, and a negative
    /// one takes the first. Past the table the answer is 1 unless the level falls on the spacing:
    /// with spacing 3, levels 3 and 5 miss. Spacing 0 also gives 1 and must not fail.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 2)]
    [InlineData(1, 0, 1, 3)]
    [InlineData(1, 0, 5, 3)]
    [InlineData(1, 1, 0, 3)]
    [InlineData(1, 2, 0, 1)]
    [InlineData(1, 1, -1, 3)]
    [InlineData(3, 3, 0, 1)]
    [InlineData(3, 5, 0, 1)]
    [InlineData(0, 4, 0, 1)]
    public void The_multiplier_comes_from_the_level_row_by_try_index_and_past_the_table_only_at_the_spacing(int spacing, int level, int tryIndex, int expected) =>
        Assert.Equal(expected, Table(spacing).GetLevelMultiplier(level, tryIndex));

    [Theory]
    [InlineData(1, 3)]
    [InlineData(3, 4)]
    public void Past_the_table_at_the_spacing_a_random_row_answers(int spacing, int level)
    {
        var config = Table(spacing);
        var seen = new HashSet<int>();
        for (var i = 0; i < 200; i++)
        {
            seen.Add(config.GetLevelMultiplier(level, 0));
        }
        // With try index 0 the three rows answer 2, 3 and 1, the 1 coming from the empty row.
        // Seeing all three values in 200 draws shows that each row can be chosen.
        Assert.Equal(new HashSet<int> { 1, 2, 3 }, seen);
        // A table without rows answers 1, even for level 0.
        Assert.Equal(1, TableOf(1).GetLevelMultiplier(0, 0));
    }

    /// <summary>
    /// Amounts below 1000, negative ones included, use the plain format. From there on three digits
    /// are kept, so the decimals shrink as the number grows: 1.50, 12.3, 123. Long names are cut to
    /// three letters, which turns billion into bil.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(-5, "-5")]
    [InlineData(1000, "1.00 k")]
    [InlineData(1500, "1.50 k")]
    [InlineData(12345, "12.3 k")]
    [InlineData(123456, "123 k")]
    [InlineData(2_500_000, "2.50 m")]
    [InlineData(int.MaxValue, "2.15 bil")]
    public void Money_texts_shorten_to_three_digits_and_a_name(int amount, string expected) =>
        Assert.Equal(expected, GameStrings.GetMoneyShortVariant(amount, "0"));

    [Fact]
    public void The_names_run_from_thousands_to_centillion()
    {
        Assert.Equal(101, GameStrings.NUMBERS_NAMES.Count);
        Assert.Equal(["k", "m", "billion", "trillion"], GameStrings.NUMBERS_NAMES.Take(4));
        // Index n stands for ten to the power 3n + 3: index 0 is a thousand, index 20 gives 10^63
        // and index 100 gives 10^303. A missing or doubled name would shift all later ones.
        Assert.Equal("vigintillion", GameStrings.NUMBERS_NAMES[20]);
        Assert.Equal("centillion", GameStrings.NUMBERS_NAMES[^1]);
    }

    /// <summary>
    /// The number of coins is the whole part of the amount, at least 1 and at most 10. Shares are
    /// cut to two decimals and the last coin takes the rest: 7.5 over 7 coins gives six of 1.07,
    /// together 6.42, and a last one of 1.08.
    /// </summary>
    [Theory]
    [InlineData(7, 7, 1, 1)]
    [InlineData(35, 10, 3.5, 3.5)]
    [InlineData(0.5, 1, 0.5, 0.5)]
    [InlineData(7.5, 7, 1.07, 1.08)]
    [InlineData(120, 10, 12, 12)]
    public void A_grant_flies_at_most_ten_coins_whose_shares_add_up_to_it(double amount, int coins, double share, double last)
    {
        var shares = FlyMultipleItemLogic.Shares(amount, 10);
        Assert.Equal(coins, shares.Length);
        // The last share is left out because it carries the remainder; for a single coin this
        // range is empty and the next check does the work.
        Assert.All(shares[..^1], s => Assert.Equal(share, s, 6));
        Assert.Equal(last, shares[^1], 6);
        Assert.Equal(amount, shares.Sum(), 9);
    }

    [Fact]
    public void The_filler_follows_the_mask_keeps_earlier_title_and_level_records_and_always_updates_the_money()
    {
        using var stage = new ResultStage(new ResultScreenConfig { ResultScreenWidgetTypeMask = (ResultScreenConfig.WidgetType)129 });
        stage.User.Data.CurrentLevelNumber = 4;
        var session = new SessionArgs { IsWin = true };
        stage.Signals.Fire(session);
        Assert.Equal(2, session.WidgetArgs.Count);
        Assert.True(session.GetWidgetArgs<ResultTitleWidgetData>()!.IsWin);
        Assert.Equal(4, session.GetWidgetArgs<ResultLevelWidgetData>()!.LevelNumber);
        Assert.Null(session.GetWidgetArgs<MoneyProfitData>());

        // The mask is changed on the live config, so the filler has to read it at each signal.
        // Going from 129 to 137 adds the money record and leaves the other two in place.
        stage.Config.ResultScreenWidgetTypeMask = (ResultScreenConfig.WidgetType)137;
        // Current level 4 reads the row with m_level 3, and try index 1 picks its second entry, 5.
        stage.Multipliers.SetRows([new Row { m_level = 3, m_multipliers = [4, 5] }], 1);
        stage.ResultData.SetProfitMultiplierTryIndex(1);
        session.IsWin = false;
        stage.Signals.Fire(session);
        // The title record from the first signal still says win, while the money record made by
        // the second one carries the defeat.
        Assert.True(session.GetWidgetArgs<ResultTitleWidgetData>()!.IsWin);
        var money = session.GetWidgetArgs<MoneyProfitData>()!;
        Assert.Equal((5, false, 0), (money.Multiplier, money.IsWin, money.SoftMoneyProfit));
        Assert.Equal(3, session.WidgetArgs.Count);
    }

    [Fact]
    public void The_try_index_is_stored_when_it_changes_and_a_negative_stored_value_is_repaired()
    {
        using var stage = new ResultStage();
        stage.ResultData.SetProfitMultiplierTryIndex(3);
        Assert.Equal(3, stage.Stored().TryIndex);
        // Writing to the data directly goes round the setter, as a bad loaded record would. The
        // repair reports one entry and resets the value to 0.
        stage.ResultData.Data.ProfitMultiplierTryIndex = -2;
        Assert.Single(stage.ResultData.RepairLoadedRecord());
        Assert.Equal(0, stage.ResultData.Data.ProfitMultiplierTryIndex);
    }

    [Fact]
    public void The_coins_panel_warns_about_a_second_announcement_shows_unannounced_changes_at_once_and_ends_on_the_balance()
    {
        using var stage = new ResultStage();
        stage.Manager.ShowPanel(UIPanels.CoinsPanel);
        var panel = stage.Panel<CoinsPanel>(UIPanels.CoinsPanel);
        // No awaiter announced this change, so the counter follows at once without a flight.
        stage.User.CoinsCount = 12;
        Assert.Equal("12", panel.CoinsText);

        var calls = new List<string>();
        using var log = Log.Capture();
        stage.Signals.Fire(new CoinsAwaiter(panel.Transform, 5, () => calls.Add("first")));
        // The panel holds one awaiter at a time: the second displaces the first, whose callback is
        // run straight away so that its sender is not left waiting.
        stage.Signals.Fire(new CoinsAwaiter(panel.Transform, 7, () => calls.Add("second")));
        Assert.Equal(["first"], calls);
        Assert.True(log.Contains("Some awaiter not cleared", LogLevel.Warning));
        // The balance grows by 7.5 although 7 was announced. The counter stays at 12 during the
        // flight and must end on the real balance, 19.5.
        stage.User.CoinsCount += 7.5;
        Assert.True(panel.IsFlying);
        Assert.Equal(12, panel.ShowedCoins);
        stage.PumpUntil(() => !panel.IsFlying);
        Assert.Equal(["first", "second"], calls);
        Assert.Equal(19.5, panel.ShowedCoins);

        stage.Signals.Fire(new CoinsAwaiter(panel.Transform, 0, () => calls.Add("nothing")));
        // A drop in the balance is not flown in: the counter shows 18.5 at once, and the waiting
        // callback has been run by then.
        stage.User.CoinsCount -= 1;
        Assert.Equal("nothing", calls[^1]);
        Assert.Equal(18.5, panel.ShowedCoins);
    }

    [Fact]
    public void Rewards_are_found_in_catalogue_order_by_id_for_icons_and_by_asset_name_for_configs()
    {
        var first = Catalogue(("gold", "Coins", "icon-a", null));
        var second = Catalogue(("gold2", "Coins", "icon-b", "small-b"), ("gem", "Gem", "icon-g", "small-g"));
        var manager = new RewardsResourcesManager();
        Assert.True(manager.AddRewardsResources("a", first));
        Assert.True(manager.AddRewardsResources("b", second));
        // The key decides, not the content: a name already in use is refused and the first
        // catalogue stays.
        Assert.False(manager.AddRewardsResources("a", second));
        Assert.Equal(2, manager.RewardsResourcesConfigs.Count);

        // Both catalogues hold the id Coins, and the one added first answers. It has no small
        // icon, so the small lookup falls back to the normal one.
        Assert.Equal("icon-a", manager.GetItemIconSprite("Coins"));
        Assert.Equal("icon-a", manager.GetItemSmallIconSprite("Coins"));
        Assert.Equal("small-g", manager.GetItemSmallIconSprite("Gem"));
        Assert.Null(manager.GetItemIconSprite(" "));
        // Configs are looked up by asset name, and Coins is an id, so nothing is found.
        Assert.Null(manager.GetGiftConfig("Coins"));
        Assert.Equal("gold2", manager.GetGiftConfig<CoinsRewardConfig>("gold2")!.Name);
        // The helper makes each entry a CoinsRewardConfig, the gem included, which brings the
        // count to three over both catalogues.
        Assert.Equal(3, manager.GetGiftConfigs<CoinsRewardConfig>().Count());
        Assert.Equal("Gifts/ui_Coins", manager.GetItemModelForUIPath("coins_pack"));
        Assert.Equal("Gifts/ui_my_coin", manager.GetItemModelForUIPath("my_coin"));
        // The manager returns the path without its extension, while the catalogue itself keeps
        // .json.
        Assert.Equal("Models/Gem", manager.GetItemModelPath("Gem"));
        Assert.Equal("Models/Gem.json", second.GetItemModelPath("Gem"));
        Assert.Null(manager.GetItemModelPath(""));
        Assert.True(manager.GetItemModel(null).IsCompletedSuccessfully);
        Assert.True(manager.RemoveRewardsResources("a"));
        Assert.False(manager.RemoveRewardsResources("a"));
        // With the first catalogue gone, the same id is now answered by the second.
        Assert.Equal("icon-b", manager.GetItemIconSprite("Coins"));
        // Analytics carry the id, not the asset name used for the lookup.
        Assert.Equal(new Dictionary<string, object> { ["gift_id"] = "Coins" }, manager.GetGiftConfig("gold2")!.GetAnalyticsParams());
        Assert.Equal(30, manager.GetGiftConfig("gold2")!.GetRewardItem().Value);
    }

    /// <summary>
    /// Builds a catalogue with one group from plain tuples. Each reward has the value 30, and a
    /// null Small stands for a missing small icon.
    /// </summary>
    private static RewardsResources Catalogue(params (string Name, string Id, string Icon, string? Small)[] entries)
    {
        var data = entries.Select(e =>
        {
            var config = new CoinsRewardConfig { Id = e.Id, Value = 30 };
            // The name is set by reflection, so renaming the property or removing its setter
            // breaks this at run time and not at compile time.
            typeof(StickyBlob.Engine.Content.ConfigAsset).GetProperty("Name")!.SetValue(config, e.Name);
            return new RewardResourcesData { m_rewardConfig = config, m_rewardIconSprite = e.Icon, m_rewardSmallIconSprite = e.Small };
        }).ToArray();
        return new RewardsResources { RewardsResourcesGroups = [new RewardsResourcesGroup { m_rewardResourcesDatas = data }] };
    }
}
