/*
 * Pins the stored JSON form of UserModel to a literal text and checks what reading tolerates and
 * what it refuses. Most tests edit DefaultText by string replacement, read the result with
 * RecordJson and compare it with the defaults. The last one makes a full round trip through a
 * User, to show how equipped items are matched after a load.
 */
using Korvel.Core.Data;
using Modules.Core.Modules.Scripts.Model.Item.Currency;
using Modules.Core.Modules.Scripts.Model.User;

namespace Korvel.Core.Modules.Tests.Data;

public class UserRecordFormatTests
{
    /// <summary>
    /// Compared character for character, so member order, indentation and number forms such as 0.0
    /// all count. A raw string takes its line endings from the source file, hence the
    /// ReplaceLineEndings calls before each use.
    /// </summary>
    private const string DefaultText = """
{
  "CurrentTimeBonus": {
    "AddPercentes": 0.0,
    "EndTime": 0
  },
  "IsBonusTimeActive": {
    "Value": false,
    "HasValue": true
  },
  "CurrentLevelNumber": 0,
  "CurrentLevelIndex": {
    "Value": 0,
    "HasValue": true
  },
  "CurrentSubLevel": {
    "Value": 0,
    "HasValue": true
  },
  "AttemptsLevel": 0,
  "AttemptsCount": 0,
  "PlayTime": 0.0,
  "FirstBonusTimeReceived": false,
  "SoundEnabled": true,
  "VibrationEnabled": true,
  "Items": [
    {
      "$type": "Modules.Core.Modules.Scripts.Model.Item.Currency.CoinsCurrency, Korvel.Core.Modules",
      "Id": "Coins",
      "IsEquipable": false,
      "ReactiveValue": {
        "Value": 0.0,
        "HasValue": true
      },
      "Value": 0.0
    }
  ],
  "EquippedItems": [],
  "FailsCount": 0
}
""";

    [Fact]
    public void The_default_user_record_is_stored_exactly_in_the_known_format_under_its_key()
    {
        var user = new User();
        Assert.Equal(User.SAVE_KEY, user.GetDefaultSaveKey());
        Assert.Equal(DefaultText.ReplaceLineEndings("\n"), RecordJson.Serialize(user.Data));
        Assert.Equal(RecordJson.Serialize(user.Data), RecordJson.Serialize(user.Data));
    }

    [Theory]
    [InlineData("\"FailsCount\": 0", "\"FailsCount\": 7")]
    [InlineData("\"CurrentSubLevel\": {\n    \"Value\": 0,\n    \"HasValue\": true\n  },\n", "")]
    [InlineData("\"AttemptsCount\": 0,", "\"AttemptsCount\": 0, \"Unknown\": 5,")]
    public void Written_only_missing_and_extra_members_read_as_defaults(string from, string to)
    {
        var text = DefaultText.ReplaceLineEndings("\n").Replace(from, to, StringComparison.Ordinal);
        var record = (UserModel)RecordJson.Deserialize(text, typeof(UserModel))!;
        Assert.Equal(0, record.FailsCount);
        Assert.Equal(0, record.CurrentSubLevel.Value);
        // Writing the record back yields the default text in all three cases: a stored FailsCount
        // of 7 is read as 0, the missing CurrentSubLevel returns, and Unknown is dropped.
        Assert.Equal(DefaultText.ReplaceLineEndings("\n"), RecordJson.Serialize(record));
    }

    /// <summary>
    /// The three edits put $type after Id, name a currency type that is not known, and name a
    /// system type outside the item model. Each must make the read throw.
    /// </summary>
    [Theory]
    [InlineData("\"$type\": \"Modules.Core.Modules.Scripts.Model.Item.Currency.CoinsCurrency, Korvel.Core.Modules\",\n      \"Id\": \"Coins\",",
        "\"Id\": \"Coins\",\n      \"$type\": \"Modules.Core.Modules.Scripts.Model.Item.Currency.CoinsCurrency, Korvel.Core.Modules\",")]
    [InlineData("Currency.CoinsCurrency, Korvel", "Currency.GemsCurrency, Korvel")]
    [InlineData("Modules.Core.Modules.Scripts.Model.Item.Currency.CoinsCurrency, Korvel.Core.Modules", "System.IO.FileInfo, System.IO.FileSystem")]
    public void Item_types_must_come_first_and_be_known(string from, string to)
    {
        var text = DefaultText.ReplaceLineEndings("\n").Replace(from, to, StringComparison.Ordinal);
        // Proves that the edit matched something, so the exception below is owed to the changed
        // text.
        Assert.NotEqual(DefaultText.ReplaceLineEndings("\n"), text);
        Assert.ThrowsAny<Exception>(() => RecordJson.Deserialize(text, typeof(UserModel)));
    }

    [Fact]
    public void Loaded_equipped_items_are_distinct_copies_matched_by_id()
    {
        var user = new User();
        var coins = user.GetItem<CoinsCurrency>()!;
        user.EquipItem(coins, unequipSameType: false);
        var record = (UserModel)RecordJson.Deserialize(RecordJson.Serialize(user.Data), typeof(UserModel))!;
        user.Persistence = record;
        // The record lists the item under both Items and EquippedItems, and reading builds an
        // object for each. Equipped checks therefore have to compare ids, not references.
        Assert.NotSame(record.Items[0], record.EquippedItems[0]);
        Assert.True(user.IsEquippedItem(record.Items[0]));
    }
}
