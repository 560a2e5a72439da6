/*
 * Checks what survives between runs in the data folder and what a run takes from files at boot.
 * The tests share a pattern: a headless run creates the user record, the test edits the stored
 * text through PreferencesStore and saves it, and a further run on the same folder shows how the
 * game treats the edit. The remote-config test needs one run only and looks at both the live game
 * and the stored copy.
 */
using Newtonsoft.Json.Linq;
using StickyBlob.Engine.Preferences;

namespace StickyBlob.App.Tests;

public sealed class SavedProgressRunTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "run-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The temp folder is not created here. Tests that write a file into it before a run create it
    /// themselves, and Dispose checks that it exists because Directory.Delete throws on a missing
    /// folder.
    /// </summary>
    public SavedProgressRunTests() => SharedState.Reset();

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [Fact]
    public void A_headless_run_keeps_the_user_record_in_the_data_folder_and_writes_events()
    {
        var data = Path.Combine(_dir, "data");
        var events = Path.Combine(_dir, "events.jsonl");
        Assert.Equal(0, Program.Main(new[] { "--headless", "--frames", "120", "--data-dir", data, "--events", events }));

        var store = PreferencesStore.Open(data);
        var user = store.GetString("Modules.Core.Modules.Scripts.Model.User.User");
        Assert.Contains("\"SoundEnabled\": true", user, StringComparison.Ordinal);
        // A fresh player leaves loading as level 1, and that is saved.
        Assert.Contains("\"CurrentLevelNumber\": 1", user, StringComparison.Ordinal);
        var lines = File.ReadAllLines(events).Select(JObject.Parse).ToList();
        Assert.Contains(lines, l => (string?)l["name"] == "game_complete_load");

        // A second run finds the record and keeps it.
        var playing = user.Replace("\"CurrentLevelNumber\": 1", "\"CurrentLevelNumber\": 7", StringComparison.Ordinal)
            .Replace("\"CurrentLevelIndex\": {\n    \"Value\": 0", "\"CurrentLevelIndex\": {\n    \"Value\": 6", StringComparison.Ordinal);
        // Replace returns the text unchanged when nothing matches, so this proves the index edit
        // took hold. The pattern depends on the record's exact line break and indentation. Number
        // 7 and index 6 are kept in step, as 1 and 0 were.
        Assert.Contains("\"Value\": 6", playing, StringComparison.Ordinal);
        store.SetString("Modules.Core.Modules.Scripts.Model.User.User", playing);
        // The edit must be on disk before the next run, which opens the data folder for itself.
        store.Save();
        Assert.Equal(0, Program.Main(new[] { "--headless", "--frames", "10", "--data-dir", data }));
        // Opens the store afresh to read what the second run left on disk, not the text this test
        // set in its own instance.
        Assert.Contains("\"CurrentLevelNumber\": 7", PreferencesStore.Open(data).GetString("Modules.Core.Modules.Scripts.Model.User.User"), StringComparison.Ordinal);
    }

    [Fact]
    public void Remote_values_from_a_file_are_applied_at_boot()
    {
        Directory.CreateDirectory(_dir);
        var remote = Path.Combine(_dir, "remote.json");
        File.WriteAllText(remote, "{\"is_fever_moving\": \"true\"}");
        var events = Path.Combine(_dir, "events.jsonl");
        // Nullable so that a callback that did not run differs from a false setting: Assert.True
        // fails on null as well.
        bool? feverUsed = null;
        Assert.Equal(0, Program.Run(new[] { "--headless", "--frames", "30", "--data-dir", Path.Combine(_dir, "data"), "--events", events, "--remote-config", remote },
            game => feverUsed = game.Player.StickyPlayerController.CustomGameConfig.IsFeverMoving));
        var names = File.ReadAllLines(events).Select(l => (string?)JObject.Parse(l)["name"]).ToList();
        Assert.Contains("remote_config_applied", names);
        // The player's controller reads the very config the remote value was applied to.
        Assert.True(feverUsed);
        // The values are also kept in the preferences as JSON, where the flag remains the string
        // "true" although the controller sees a bool.
        var kept = JObject.Parse(PreferencesStore.Open(Path.Combine(_dir, "data")).GetString("firebase_default_config"));
        Assert.Equal("true", (string?)kept["is_fever_moving"]);
    }

    private static string UserKey => "Modules.Core.Modules.Scripts.Model.User.User";

    /// <summary>A tap on the menu's Start control, as the recorder writes it.</summary>
    private string StartTap(params string[] phases)
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, "start-tap.jsonl");
        File.WriteAllLines(path, phases.Select(p => p));
        return path;
    }

    [Fact]
    public void A_record_with_a_negative_level_index_is_repaired_and_the_start_tap_plays_level_one()
    {
        var data = Path.Combine(_dir, "data");
        // Two frames are enough to write a record that can then be damaged.
        Assert.Equal(0, Program.Main(new[] { "--headless", "--frames", "2", "--data-dir", data }));
        var store = PreferencesStore.Open(data);
        var sound = store.GetString(UserKey);
        var broken = sound.Replace("\"CurrentLevelIndex\": {\n    \"Value\": 0", "\"CurrentLevelIndex\": {\n    \"Value\": -5", StringComparison.Ordinal);
        // Guards against a pattern that no longer matches, which would leave the record valid and
        // the repair untested.
        Assert.NotEqual(sound, broken);
        store.SetString(UserKey, broken);
        store.Save();

        var events = Path.Combine(_dir, "events.jsonl");
        // Pressed at frame 90 and released at 92, which leaves the rest of the 240 frames for the
        // level to start. No "--level" is passed, so the level played comes from the repaired
        // record.
        var tap = StartTap(
            "{\"frame\":90,\"finger\":0,\"phase\":\"down\",\"x\":540,\"y\":1250}",
            "{\"frame\":92,\"finger\":0,\"phase\":\"up\",\"x\":540,\"y\":1250}");
        Assert.Equal(0, Program.Main(new[] { "--headless", "--frames", "240", "--data-dir", data, "--replay", tap, "--events", events }));

        var names = File.ReadAllLines(events).Select(l => (string?)JObject.Parse(l)["name"]).ToList();
        Assert.Contains("game_start_level", names);
        var after = PreferencesStore.Open(data);
        // The repair keeps the damaged text, -5 included, unchanged under the key with ".corrupt"
        // added, while the main key gets index 0 and number 1.
        Assert.Equal(broken, after.GetString(UserKey + ".corrupt"));
        var record = JObject.Parse(after.GetString(UserKey));
        Assert.Equal(0, (int)record["CurrentLevelIndex"]!["Value"]!);
        Assert.Equal(1, (int)record["CurrentLevelNumber"]!);
    }
}
