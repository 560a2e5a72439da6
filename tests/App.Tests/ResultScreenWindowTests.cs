/*
 * Runs one replay twice as a separate process, first headless and then in a window, and requires
 * the same events, times and saved progress from both. The local Run function builds the
 * arguments, checks the exit code and reduces each run to comparable values. The headless result
 * is checked on its own first, so that it can serve as the reference.
 */
namespace StickyBlob.App.Tests;

/// <summary>The result screen replay in a real window meets the same events at the same game times as headless.</summary>
[Collection(WindowCollection.Name)]
public class ResultScreenWindowTests
{
    [DisplayFact]
    public void The_offer_taken_replay_in_the_window_pays_the_same_coins_at_the_same_times_as_headless()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"stickyblob-result-window-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            var remote = Path.Combine(dir, "remote.json");
            File.WriteAllText(remote, """{"levels_multipliers_config_list": "[{\"level\": 0, \"multipliers\": [3]}]"}""");
            (string[] Events, (double, int) Saved) Run(bool window)
            {
                // The name separates the event file and data folder of the two runs, so the second
                // does not start from the first one's saved coins and level.
                var name = window ? "window" : "headless";
                var events = Path.Combine(dir, name + ".jsonl");
                var args = new List<string>
                {
                    "--level", "1", "--frames", "1250", "--replay", Path.Combine(AppContext.BaseDirectory, "Replays", "l1-complete-offer.jsonl"),
                    "--remote-config", remote, "--events", events, "--data-dir", Path.Combine(dir, name),
                };
                if (!window)
                {
                    args.Insert(0, "--headless");
                }
                var result = AppProcess.Run(args);
                Assert.True(result.ExitCode == 0, $"{name} exit {result.ExitCode}: {result.Error}");
                // Each event becomes its name and time to three decimals, so 14.66667 reads
                // "14.667". Differences that vanish in this rounding are accepted, and other event
                // fields are not compared.
                var lines = File.ReadAllLines(events)
                    .Select(l => Newtonsoft.Json.Linq.JObject.Parse(l))
                    .Select(o => FormattableString.Invariant($"{o["name"]} {(double)o["time"]!:0.000}"))
                    .ToArray();
                return (lines, SavedProgress.Read(Path.Combine(dir, name)));
            }

            var headless = Run(window: false);
            // Without this check, two runs that both missed the offer would still agree. The
            // trailing space makes the whole event name match.
            Assert.Contains(headless.Events, e => e.StartsWith("offer_accept_popup ", StringComparison.Ordinal));
            Assert.Equal((150d, 1), headless.Saved);
            var windowed = Run(window: true);
            // Compares element by element, so order and number of events count as well as times.
            Assert.Equal(headless.Events, windowed.Events);
            Assert.Equal(headless.Saved, windowed.Saved);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
