using System.Globalization;
using Korvel.Core.Analytics;
using Korvel.Core.Data;
using Modules.Core.Modules.Scripts.Model.User;
using StickyBlob.Engine.Preferences;

namespace StickyBlob.Bench;

/// <summary>
/// Queuing one product-analytics event on the main thread (it is written to the queue file at once, so a crash loses
/// nothing) with 100 events waiting, against saving the user record, which every level start already does.
/// A note gives the cost with the queue full at its default bound of 1000 (a long time offline).
/// </summary>
public sealed class AnalyticsEnqueueBenchmark : IBenchmark
{
    private const int Calls = 200;

    public string Name => "analytics-enqueue";

    public string Baseline => "saving the user record to the preferences file, as every level start does";

    public BenchResult Run(IList<string> notes)
    {
        var root = Path.Combine(Path.GetTempPath(), "bench-events-" + Guid.NewGuid().ToString("N"));
        try
        {
            var parameters = new Dictionary<string, object> { ["attempts_count"] = 3, ["secs_in_game"] = 120, ["level_number"] = 7, ["session_id"] = 4 };
            double Enqueue(int capacity)
            {
                var service = new HttpProductAnalytics(new ProductAnalyticsOptions { DataDirectory = Path.Combine(root, capacity.ToString(CultureInfo.InvariantCulture)), MaxQueuedEvents = capacity });
                for (var i = 0; i < capacity; i++)
                {
                    service.LogEvent("game_complete_level", parameters);
                }
                var seconds = Measure.SecondsPerCall(() => service.LogEvent("game_complete_level", parameters), Calls, rounds: 5);
                service.Dispose();
                return seconds;
            }

            var ours = Enqueue(100);
            var full = Enqueue(1000);

            var storage = new Storage(PreferencesStore.Open(Path.Combine(root, "user")));
            var user = new User();
            var baseline = Measure.SecondsPerCall(() =>
            {
                user.CoinsCount += 1;
                storage.Save(user, user.GetDefaultSaveKey());
            }, Calls, rounds: 5);
            notes.Add(string.Create(CultureInfo.InvariantCulture,
                $"analytics-enqueue: {ours * 1000:0.###} ms per event with 100 queued, {full * 1000:0.###} ms with 1000 queued; user save {baseline * 1000:0.###} ms"));
            return new BenchResult(ours, baseline, "s/event");
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
