/*
 * Exercises the operations of User and its record in memory, with no save or load factory set.
 * Each test builds a fresh User, changes it through its methods or directly through user.Data,
 * then checks both the record and the reactive values that follow it. The bonus test replaces both
 * clocks of the record with one that is advanced by hand, so no real time has to pass.
 */
using Modules.Core.Modules.Scripts.Model.Item;
using Modules.Core.Modules.Scripts.Model.Item.Currency;
using Modules.Core.Modules.Scripts.Model.User;
using StickyBlob.Engine.Reactive;

namespace Korvel.Core.Modules.Tests.Data;

public class UserOperationsTests
{
    private sealed class Hat : Item
    {
        public override bool IsEquipable { get; set; } = true;
    }

    [Fact]
    public void Adding_coins_sums_into_the_one_coins_item_and_the_mirror_follows()
    {
        var user = new User();
        user.CoinsCount = 100;
        // A new user already holds a coins item, so this amount is added to it: 100 + 25 = 125,
        // still one item.
        user.AddItem(new CoinsCurrency { Value = 25 }, autoEquip: true, autoUnequip: true);
        Assert.Single(user.GetItems<CoinsCurrency>());
        Assert.Equal(125, user.CoinsCountReactive.CurrentValue);
        user.DecreaseItem(new CrystalsCurrency { Value = 3 });
        // The balance may go below zero: 125 - 200 = -75. Taking crystals the user does not hold
        // leaves the coins alone.
        user.DecreaseItem(new CoinsCurrency { Value = 200 });
        Assert.Equal(-75, user.CoinsCount);
        Assert.Empty(user.Data.EquippedItems);
    }

    [Fact]
    public void Equipping_by_type_and_by_id()
    {
        var user = new User();
        var red = new Hat { Id = "red" };
        var blue = new Hat { Id = "blue" };
        user.AddItem(red, autoEquip: true, autoUnequip: true);
        user.AddItem(blue, autoEquip: true, autoUnequip: true);
        Assert.False(user.IsEquippedItem(red));
        Assert.True(user.IsEquippedItem(blue));

        // Blue is already equipped; without unequipSameType it is listed a second time, and the
        // unequip by id below removes both entries.
        user.EquipItem(blue, unequipSameType: false);
        Assert.Equal(2, user.Data.EquippedItems.Count);
        user.UnequipItem("blue");
        Assert.Empty(user.Data.EquippedItems);
        user.EquipItem("  ", unequipSameType: true);
        user.EquipItem("nobody", unequipSameType: true);
        Assert.Empty(user.Data.EquippedItems);
    }

    [Fact]
    public void Attempts_count_per_level_index()
    {
        var user = new User();
        user.Data.CurrentLevelIndex.Value = 3;
        user.IncAttemptsCount();
        Assert.Equal((3, 1), (user.Data.AttemptsLevel, user.Data.AttemptsCount));
        user.IncAttemptsCount();
        Assert.Equal(2, user.Data.AttemptsCount);
        user.Data.CurrentLevelIndex.Value = 4;
        user.IncAttemptsCount();
        Assert.Equal((4, 1), (user.Data.AttemptsLevel, user.Data.AttemptsCount));
    }

    [Fact]
    public void A_bonus_multiplies_until_it_runs_out_and_the_flag_falls_within_a_second()
    {
        var wall = new EngineTimeProvider(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
        var user = new User();
        user.Data.WallClock = wall;
        user.Data.TimerClock = wall;
        // 150 is the whole percentage, so the added part is 50, the multiplier 1.5, and 10 becomes
        // 15.
        user.Data.SetBonusTime(150, 60);
        Assert.Equal(50, user.Data.AddPercentes);
        Assert.Equal(1.5f, user.Data.GetBonusMultiplier());
        Assert.Equal(15f, user.Data.GetTotalBonusTime(10));
        Assert.True(user.Data.IsBonusTimeActive.Value);

        wall.Advance(TimeSpan.FromSeconds(60.5));
        Assert.False(user.Data.IsBonusTimeActive.Value);
        Assert.Equal(0f, user.Data.GetBonusMultiplier());
        Assert.Equal(TimeSpan.Zero, user.Data.GetBonusTimeLeft());
    }
}
