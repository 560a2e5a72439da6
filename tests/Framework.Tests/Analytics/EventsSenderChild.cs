/*
 * Queues a numbered range of events before it has an address to send to, so a parent test can kill
 * the process at a known point and later check what the queue folder kept.
 */
using System.Globalization;
using Korvel.Core.Analytics;

namespace Korvel.Core.Modules.Tests.Analytics;

/// <summary>A child process that queues events numbered FROM..TO, says "queued", and sends until the queue is empty.</summary>
internal static class EventsSenderChild
{
    public const string Command = "events-sender";

    public static int Run(string directory, string url, int from, int to)
    {
        var options = ProductAnalyticsDeliveryTests.Options(directory, batch: 4);
        // Longer than the parent's slow answer, so the batch stays in flight until the kill.
        options.RequestTimeout = TimeSpan.FromSeconds(30);
        var service = new HttpProductAnalytics(options);
        for (var i = from; i <= to; i++)
        {
            service.LogEvent("level_step", new Dictionary<string, object> { ["seq"] = i });
        }
        Console.Out.WriteLine("queued");
        Console.Out.Flush();
        service.Initialize(url, "child-key");
        var limit = DateTime.UtcNow.AddSeconds(60);
        while (service.PendingCount > 0 && DateTime.UtcNow < limit)
        {
            Thread.Sleep(10);
        }
        service.Dispose();
        Console.Out.WriteLine("drained " + service.PendingCount.ToString(CultureInfo.InvariantCulture));
        // Zero tells the parent that the queue was emptied within the limit.
        return service.PendingCount == 0 ? 0 : 1;
    }
}
