/*
 * Plays the game twice in this process and checks which analytics milestones each run writes to
 * its event file. Run starts Program.Main and parses the resulting JSON lines; Milestones reduces
 * them to the names of interest. The order of the runs matters: they share one data directory, and
 * the second can leave out the install only because the first stored that it was reported. The
 * stored record is read at the end to confirm the session count.
 */
using Newtonsoft.Json.Linq;
using StickyBlob.Engine.Preferences;

namespace StickyBlob.App.Tests;

public sealed class UaMilestoneRunTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ua-run-" + Guid.NewGuid().ToString("N"));

    public UaMilestoneRunTests() => SharedState.Reset();

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    private List<JObject> Run(string name, params string[] extra)
    {
        // Each run gets an event file of its own, so the second list holds none of the first run's
        // events.
        var events = Path.Combine(_dir, name + ".jsonl");
        Assert.Equal(0, Program.Main(["--headless", "--data-dir", Path.Combine(_dir, "data"), "--events", events, .. extra]));
        return File.ReadAllLines(events).Select(JObject.Parse).ToList();
    }

    /// <summary>
    /// Keeps file order, so the comparisons check sequence as well as content. Events such as
    /// game_complete_level are left out because the prefixes must match at the start of the name.
    /// </summary>
    private static List<string> Milestones(List<JObject> events) =>
        events.Select(e => (string)e["name"]!).Where(n => n is "bi_install" || n.StartsWith("sessions_start_", StringComparison.Ordinal)
            || n.StartsWith("day_1", StringComparison.Ordinal) || n.StartsWith("level_", StringComparison.Ordinal)).ToList();

    [Fact]
    public void The_install_is_reported_on_the_first_run_only_and_a_won_level_reaches_its_milestone()
    {
        var first = Run("first", "--frames", "30");
        Assert.Equal(new[] { "bi_install", "sessions_start_1", "day_1_session" }, Milestones(first));
        // The session number follows the data directory, not the process: 1 here and 2 in the next
        // run.
        Assert.Equal(1, (int)first.Single(e => (string)e["name"]! == "game_complete_load")["parameters"]!["session_id"]!);

        // The second run wins level 1: the level milestone, and no install or first session again.
        var second = Run("second", "--level", "1", "--frames", "1300", "--replay", Path.Combine(AppContext.BaseDirectory, "Replays", "l1-complete.jsonl"));
        Assert.Equal(new[] { "level_1_finished" }, Milestones(second));
        Assert.Equal(2, (int)second.Single(e => (string)e["name"]! == "game_complete_level")["parameters"]!["session_id"]!);

        var stored = JObject.Parse(PreferencesStore.Open(Path.Combine(_dir, "data")).GetString("AnalyticsData"));
        Assert.Equal(2, (int)stored["m_sessionsCount"]!);
        Assert.Equal(1, (int)stored["m_loggedSet"]!);
    }
}
