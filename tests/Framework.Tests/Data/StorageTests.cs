/*
 * Runs the storage stack of preferences, save and load commands and data models against a real
 * folder. Boot builds a new set of these objects and loads both models, so calling it again on the
 * same folder acts as a restart. Tests prepare the folder by saving through the models or by
 * writing raw text under a model's key, then look at the models, the log and a newly opened store.
 * Covered are first runs, damaged text, values out of range and a disk that cannot be written.
 */
using Korvel.Core.Data;
using Modules.Core.Modules.Scripts.Model.GameData;
using Modules.Core.Modules.Scripts.Model.User;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Preferences;

namespace Korvel.Core.Modules.Tests.Data;

public sealed class StorageTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance for each test case, so even the rows of one theory
    /// get separate folders.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "storage-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // One test puts a plain file where the folder was, so both forms have to be cleaned up.
        if (File.Exists(_dir))
        {
            File.Delete(_dir);
        }
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    private (PreferencesStore Prefs, User User, GameDataModel Game) Boot()
    {
        var prefs = PreferencesStore.Open(_dir);
        var storage = new Storage(prefs);
        var save = new SaveDataCommand.Factory(storage);
        var load = new LoadDataCommand.Factory(storage, save);
        var user = new User { SaveFactory = save, LoadFactory = load };
        var game = new GameDataModel { SaveFactory = save, LoadFactory = load };
        // The user is loaded before the game data, and both go through a single command whose
        // result tells whether the whole load succeeded.
        var loadAll = new LoadEachDataCommand(new DataModel[] { user, game });
        var done = false;
        loadAll.Completed += (_, ok) => done = ok;
        loadAll.Execute();
        // Checked straight after Execute, so loading must finish synchronously as well as succeed.
        Assert.True(done);
        return (prefs, user, game);
    }

    [Fact]
    public void A_first_run_writes_the_defaults_and_progress_survives_a_restart()
    {
        var (prefs, user, game) = Boot();
        Assert.True(user.JustCreate);
        Assert.True(game.JustCreate);
        var text = prefs.GetString(User.SAVE_KEY);
        Assert.Contains("\"SoundEnabled\": true", text, StringComparison.Ordinal);
        // The key is the model's full type name, and a model with nothing to store is still
        // written, as an empty object.
        Assert.Equal("{}", prefs.GetString("Modules.Core.Modules.Scripts.Model.GameData.GameDataModel"));
        Assert.Equal(0, user.CoinsCountReactive.CurrentValue);

        user.Data.CurrentLevelIndex.Value = 4;
        user.CoinsCount = 120;
        user.Save();

        // A second set of objects over the same folder has only the stored text to go by, so level
        // 4 and 120 coins must come from there.
        var (_, again, _) = Boot();
        Assert.False(again.JustCreate);
        Assert.Equal(4, again.Data.CurrentLevelIndex.Value);
        Assert.Equal(120, again.CoinsCountReactive.CurrentValue);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void An_empty_stored_text_counts_as_a_first_run(string? stored)
    {
        var prefs = PreferencesStore.Open(_dir);
        // The null row writes nothing, leaving the key absent, while the other row stores a text
        // of no length. Both must end as a first run.
        if (stored is not null)
        {
            prefs.SetString(User.SAVE_KEY, stored);
            prefs.Save();
        }
        var (_, user, _) = Boot();
        Assert.True(user.JustCreate);
    }

    [Fact]
    public void A_damaged_record_leaves_the_others_loaded_and_its_text_kept_aside_through_later_saves()
    {
        var prefs = PreferencesStore.Open(_dir);
        // The text breaks off inside the first item. The level of 9 before the break is readable,
        // yet the record as a whole cannot be parsed.
        const string damaged = "{ \"CurrentLevelIndex\": { \"Value\": 9 }, \"Items\": [ { \"Id\": ";
        prefs.SetString(User.SAVE_KEY, damaged);
        prefs.Save();

        using var log = Log.Capture();
        var (_, user, game) = Boot();
        Assert.True(log.Contains($"Error on load User by key '{User.SAVE_KEY}': ", LogLevel.Error));
        // One line with the reason and the place in the text; the trace only at debug level.
        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.DoesNotContain('\n', error.Message);
        Assert.Contains("line 1, position", error.Message, StringComparison.Ordinal);
        Assert.True(log.Contains("   at ", LogLevel.Debug));
        Assert.True(game.JustCreate);
        // A damaged record is not a first run, even though the user now holds default values. The
        // game data, which had no record, is one.
        Assert.False(user.JustCreate);
        // The default record still has its coins.
        Assert.Equal(0, user.CoinsCount);
        user.CoinsCount = 5;
        user.Save();
        // The second save checks that the copy kept aside is not replaced once the main key holds
        // a good record again.
        user.Save();

        var reopened = PreferencesStore.Open(_dir);
        Assert.Equal(damaged, reopened.GetString(User.SAVE_KEY + Storage.CorruptSuffix));
        Assert.Contains("\"Value\": 5.0", reopened.GetString(User.SAVE_KEY), StringComparison.Ordinal);
    }

    [Fact]
    public void Models_bound_in_a_container_come_back_in_binding_order_and_load()
    {
        var container = new StickyBlob.Engine.Injection.DiContainer();
        // Storage is bound first and the container started only after both models are bound. The
        // order of the two BindData calls is what the index checks below rely on.
        DataModel.BindStorage(container, PreferencesStore.Open(_dir));
        var user = DataModel.BindData<User>(container);
        DataModel.BindData<GameDataModel>(container);
        container.Start();
        var models = container.ResolveAll<DataModel>();
        Assert.Same(user, models[0]);
        Assert.IsType<GameDataModel>(models[1]);
        // Resolving by the concrete type must give the very object BindData returned, or callers
        // would load one user and read another.
        Assert.Same(user, container.Resolve<User>());
        Assert.True(user.Load().IsCompleted);
        Assert.True(user.JustCreate);
    }

    [Fact]
    public void A_save_that_cannot_reach_the_disk_completes_false_logs_once_and_is_written_by_the_next_save_that_can()
    {
        var (prefs, user, _) = Boot();
        // The data folder is replaced by a plain file: no save can create it.
        Directory.Delete(_dir, recursive: true);
        File.WriteAllText(_dir, "not a folder");
        using var log = Log.Capture();

        user.CoinsCount = 30;
        // Creates the command itself so that it can subscribe before Execute. A null result would
        // mean the save never completed, which differs from a completed failure.
        bool? Save()
        {
            bool? result = null;
            var save = user.SaveFactory.Create(user);
            save.Completed += (_, ok) => result = ok;
            save.Execute();
            return result;
        }
        Assert.Equal(new bool?[] { false, false, false }, new[] { Save(), Save(), Save() });
        // Three failed saves in a row leave one error in the log, so a lasting disk problem does
        // not flood it.
        Assert.Equal(1, log.Entries.Count(e => e.Level == LogLevel.Error));
        // The store in memory already has the new coins although the disk write failed. That is
        // what the next successful save can write out.
        Assert.Contains("\"Value\": 30.0", prefs.GetString(User.SAVE_KEY), StringComparison.Ordinal);

        File.Delete(_dir);
        Directory.CreateDirectory(_dir);
        // This success also ends the run of failures, so the failure provoked below is logged anew
        // and brings the total to two.
        Assert.True(Save());
        Assert.Contains("\"Value\": 30.0", PreferencesStore.Open(_dir).GetString(User.SAVE_KEY), StringComparison.Ordinal);

        // A new streak is reported again.
        Directory.Delete(_dir, recursive: true);
        File.WriteAllText(_dir, "not a folder");
        user.CoinsCount = 31;
        user.Save();
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Error));
        File.Delete(_dir);
    }

    [Theory]
    [InlineData(3, 4, "12.5", 3, 4, 12.5, false)] // during a level: sound
    [InlineData(3, 3, "12.5", 3, 3, 12.5, false)] // after a win: sound
    [InlineData(-5, 0, "7.0", 0, 0, 7.0, true)]
    [InlineData(-5, -4, "7.0", 0, 0, 7.0, true)]
    [InlineData(int.MaxValue, int.MaxValue, "7.0", UserModel.MAX_LEVEL_INDEX, UserModel.MAX_LEVEL_INDEX, 7.0, true)]
    [InlineData(3, 9, "7.0", 3, 3, 7.0, true)]
    [InlineData(3, 0, "7.0", 3, 3, 7.0, true)]
    [InlineData(3, 4, "\"NaN\"", 3, 4, 0.0, true)]
    [InlineData(3, 4, "\"Infinity\"", 3, 4, 0.0, true)]
    [InlineData(3, 4, "-20.0", 3, 4, 0.0, true)]
    public void Stored_values_out_of_range_are_repaired_keeping_the_rest_and_the_text_is_kept_aside(
        int index, int number, string coins, int wantIndex, int wantNumber, double wantCoins, bool repaired)
    {
        // A level number is sound when it equals the index or is one above it, so index 3 accepts
        // 3 and 4, while 9 and 0 both become 3. A negative index becomes 0 and takes the number
        // with it: -5 with -4 ends as 0 and 0. An index above the limit is cut to MAX_LEVEL_INDEX.
        // Coins that are negative or not finite become 0, and the level values stay.
        var (prefs, user, _) = Boot();
        // A sound value outside the repaired fields, which must still be 6 afterwards in every
        // row.
        user.Data.AttemptsCount = 6;
        user.Save();
        // Edits the text the serializer really wrote, so the patterns depend on its indentation,
        // its line breaks and the default zeros. A pattern that does not match changes nothing and
        // raises no error.
        var text = prefs.GetString(User.SAVE_KEY)
            .Replace("\"CurrentLevelNumber\": 0", $"\"CurrentLevelNumber\": {number}", StringComparison.Ordinal)
            .Replace("\"CurrentLevelIndex\": {\n    \"Value\": 0", $"\"CurrentLevelIndex\": {{\n    \"Value\": {index}", StringComparison.Ordinal)
            .Replace("\"Value\": 0.0\n    }\n  ]", $"\"Value\": {coins}\n    }}\n  ]", StringComparison.Ordinal);
        // Guards against a coin replacement that silently missed, which would leave the row
        // testing an untouched record.
        Assert.Contains($"\"Value\": {coins}", text, StringComparison.Ordinal);
        // Goes straight to the store, past the models, so the values out of range reach the next
        // Boot unchanged.
        prefs.SetString(User.SAVE_KEY, text);
        prefs.Save();

        using var log = Log.Capture();
        var (_, again, _) = Boot();

        Assert.Equal((wantIndex, wantNumber, wantCoins, 6), (again.Data.CurrentLevelIndex.Value, again.Data.CurrentLevelNumber, again.CoinsCountReactive.CurrentValue, again.Data.AttemptsCount));
        Assert.Equal(repaired, log.Contains($"Record '{User.SAVE_KEY}'", LogLevel.Warning));
        var stored = PreferencesStore.Open(_dir);
        // A repaired row keeps the full text from before the repair under the suffixed key. A
        // sound row keeps nothing there, and the lookup gives an empty string.
        Assert.Equal(repaired ? text : "", stored.GetString(User.SAVE_KEY + Storage.CorruptSuffix));
        // The test makes no save after the second Boot, so a corrected number found here was
        // written back by the load itself.
        Assert.Contains($"\"CurrentLevelNumber\": {wantNumber}", stored.GetString(User.SAVE_KEY), StringComparison.Ordinal);
        Assert.DoesNotContain("NaN", stored.GetString(User.SAVE_KEY), StringComparison.Ordinal);
    }
}
