using Newtonsoft.Json.Linq;
using StickyBlob.Engine.Preferences;

namespace StickyBlob.App.Tests;

public sealed class SavedProgressRunTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "run-" + Guid.NewGuid().ToString("N"));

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
        store.SetString("Modules.Core.Modules.Scripts.Model.User.User", user.Replace("\"CurrentLevelNumber\": 1", "\"CurrentLevelNumber\": 7", StringComparison.Ordinal));
        store.Save();
        Assert.Equal(0, Program.Main(new[] { "--headless", "--frames", "10", "--data-dir", data }));
        Assert.Contains("\"CurrentLevelNumber\": 7", PreferencesStore.Open(data).GetString("Modules.Core.Modules.Scripts.Model.User.User"), StringComparison.Ordinal);
    }

    [Fact]
    public void Remote_values_from_a_file_are_applied_at_boot()
    {
        Directory.CreateDirectory(_dir);
        var remote = Path.Combine(_dir, "remote.json");
        File.WriteAllText(remote, "{\"is_fever_moving\": \"true\"}");
        var events = Path.Combine(_dir, "events.jsonl");
        bool? feverUsed = null;
        Assert.Equal(0, Program.Run(new[] { "--headless", "--frames", "30", "--data-dir", Path.Combine(_dir, "data"), "--events", events, "--remote-config", remote },
            game => feverUsed = game.Player.StickyPlayerController.CustomGameConfig.IsFeverMoving));
        var names = File.ReadAllLines(events).Select(l => (string?)JObject.Parse(l)["name"]).ToList();
        Assert.Contains("remote_config_applied", names);
        // The player's controller reads the very config the remote value was applied to.
        Assert.True(feverUsed);
        var kept = JObject.Parse(PreferencesStore.Open(Path.Combine(_dir, "data")).GetString("firebase_default_config"));
        Assert.Equal("true", (string?)kept["is_fever_moving"]);
    }
}
