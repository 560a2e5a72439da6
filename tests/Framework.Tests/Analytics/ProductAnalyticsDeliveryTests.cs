/*
 * Tests that product analytics events reach the server in order under stable ids through outages,
 * restarts, a full queue and a killed process. The service writes events to a queue file, sends
 * them in batches and removes them once the server has accepted them; a local EventsServer plays
 * the other side and is unreachable until Listen is called. Every event carries a seq number,
 * which the assertions use to check order, loss and repeats. The crash tests run the sender as a
 * real child process, and the last class works on the queue file directly.
 */
using Korvel.Core.Analytics;
using Korvel.Core.Modules.Tests.TestSupport;
using Newtonsoft.Json.Linq;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Logging;

namespace Korvel.Core.Modules.Tests.Analytics;

public sealed class ProductAnalyticsDeliveryTests : IDisposable
{
    private const string Key = "test-api-key-5f1c";

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "events-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    /// <summary>
    /// Short times keep the tests quick: a request is given up after 700 ms and retries wait 50 to
    /// 300 ms. The zero FlushInterval keeps a partly filled batch from being held back. The sender
    /// child builds its options here too, so a change affects both processes.
    /// </summary>
    internal static ProductAnalyticsOptions Options(string dir, int batch = 3, int capacity = 1000) => new()
    {
        DataDirectory = dir,
        BatchSize = batch,
        MaxQueuedEvents = capacity,
        FlushInterval = TimeSpan.Zero,
        RequestTimeout = TimeSpan.FromMilliseconds(700),
        RetryBase = TimeSpan.FromMilliseconds(50),
        RetryMax = TimeSpan.FromMilliseconds(300),
    };

    /// <summary>
    /// Polls every 10 ms and fails with the given text at the limit. The condition is tested before
    /// the clock, so one that already holds passes at once.
    /// </summary>
    internal static void WaitUntil(Func<bool> done, string what, double seconds = 20)
    {
        var limit = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < limit, "timed out waiting until " + what);
            Thread.Sleep(10);
        }
    }

    /// <summary>
    /// The number the test put in the event's properties, separate from the insert_id by which
    /// repeats are recognised.
    /// </summary>
    internal static int Seq(JObject e) => (int)e["event_properties"]!["seq"]!;

    private static void LogSeq(HttpProductAnalytics service, int from, int to)
    {
        for (var i = from; i <= to; i++)
        {
            service.LogEvent("level_step", new Dictionary<string, object> { ["seq"] = i, ["name"] = "x" });
        }
    }

    [Fact]
    public void Down_then_slow_then_failing_then_up_every_event_arrives_once_by_id_and_in_order()
    {
        using var server = new EventsServer();
        using var log = Log.Capture();
        var service = new HttpProductAnalytics(Options(_dir));
        try
        {
            // The path and query given here are ignored: the assertion on Paths expects /events
            // for each request.
            service.Initialize(server.Url + "/anything?k=1", Key);

            // Down: nothing listens on the port.
            LogSeq(service, 1, 4);
            WaitUntil(() => service.FailuresInARow >= 2, "two refused connections");
            Assert.Equal(4, service.PendingCount);

            // Slow: the server takes each batch but answers after the client has given up.
            server.Answer(200, TimeSpan.FromSeconds(2.5));
            server.Listen();
            LogSeq(service, 5, 6);
            WaitUntil(() => server.AnswersOf(200) >= 2, "two slow requests");

            // Failing: 500 for every batch.
            server.Answer(500);
            LogSeq(service, 7, 8);
            WaitUntil(() => server.AnswersOf(500) >= 2, "two failed requests");

            // Up.
            server.Answer(200);
            LogSeq(service, 9, 10);
            WaitUntil(() => service.PendingCount == 0, "the queue is empty");
        }
        finally
        {
            service.Dispose();
        }

        // Received holds repeats and Unique does not, so Unique must read 1 to 10 exactly.
        Assert.Equal(Enumerable.Range(1, 10), server.Unique.Select(Seq));
        // A batch taken while the client had given up came again, with the same ids.
        Assert.True(server.Received.Count > server.Unique.Count, "the slow phase should have made the client send a batch again");
        // Groups the deliveries by seq: however often an event came, it must have carried one
        // insert_id, since that is how a receiver can drop the repeats.
        Assert.All(server.Received.GroupBy(Seq), g => Assert.Single(g.Select(e => (string)e["insert_id"]!).Distinct()));
        Assert.All(server.Paths, p => Assert.Equal("/events", p));
        var body = JObject.Parse(server.Bodies[^1]);
        Assert.Equal(Key, (string)body["api_key"]!);
        Assert.All(server.Unique, e => Assert.Equal("level_step", (string)e["event_type"]!));

        // A warning when the service went away and a line when it came back; the many retries between are quiet.
        Assert.InRange(log.Count("kept for a retry", LogLevel.Warning), 1, 2);
        Assert.True(log.Count("kept for a retry", LogLevel.Debug) >= 4);
        Assert.True(log.Contains("sending again after", LogLevel.Info));

        // Neither the key nor the device id ever reaches a log line or the queue file.
        var deviceId = (string)server.Received[0]["device_id"]!;
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains(Key, StringComparison.Ordinal) || e.Message.Contains(deviceId, StringComparison.Ordinal));
        Assert.DoesNotContain(Key, File.ReadAllText(Path.Combine(_dir, PersistentEventQueue.DefaultFileName)), StringComparison.Ordinal);
    }

    [Fact]
    public void Events_logged_offline_survive_a_restart_and_go_out_with_their_first_ids()
    {
        using var server = new EventsServer();
        var first = new HttpProductAnalytics(Options(_dir));
        first.Initialize(server.Url, Key);
        LogSeq(first, 1, 5);
        WaitUntil(() => first.FailuresInARow >= 1, "a refused connection");
        // Taken before the restart, so the ids that arrive later can be compared with those first
        // written to disk.
        var queued = File.ReadAllText(Path.Combine(_dir, PersistentEventQueue.DefaultFileName));
        first.Dispose();

        server.Listen();
        var second = new HttpProductAnalytics(Options(_dir));
        try
        {
            // The queue is loaded by the constructor, so the five events are counted before
            // Initialize gives an address.
            Assert.Equal(5, second.PendingCount);
            second.Initialize(server.Url, Key);
            LogSeq(second, 6, 7);
            WaitUntil(() => second.PendingCount == 0, "the queue is empty");
        }
        finally
        {
            second.Dispose();
        }
        Assert.Equal(Enumerable.Range(1, 7), server.Unique.Select(Seq));
        Assert.All(server.Unique.Take(5), e => Assert.Contains((string)e["insert_id"]!, queued, StringComparison.Ordinal));
        // One installation, one device id.
        Assert.Single(server.Unique.Select(e => (string)e["device_id"]!).Distinct());
    }

    [Fact]
    public void A_full_queue_drops_the_oldest_events_and_says_so()
    {
        using var log = Log.Capture();
        var service = new HttpProductAnalytics(Options(_dir, capacity: 5));
        // The service is not initialised, so nothing can leave the queue. With room for 5, events
        // 6, 7 and 8 each push out one: 1, 2 and 3 go, with three warnings.
        LogSeq(service, 1, 8);
        Assert.Equal(5, service.PendingCount);
        Assert.Equal(3, log.Count("dropped the 1 oldest", LogLevel.Warning));
        service.Dispose();

        using var server = new EventsServer();
        server.Listen();
        var again = new HttpProductAnalytics(Options(_dir, capacity: 5));
        try
        {
            again.Initialize(server.Url, Key);
            WaitUntil(() => again.PendingCount == 0, "the queue is empty");
        }
        finally
        {
            again.Dispose();
        }
        // Start 4, count 5: events 4 to 8, the newest five.
        Assert.Equal(Enumerable.Range(4, 5), server.Unique.Select(Seq));
    }

    /// <summary>
    /// One case each for plain http to another host, a scheme that is not http, and text that does
    /// not parse as an address.
    /// </summary>
    [Theory]
    [InlineData("http://example.com/events")]
    [InlineData("ftp://127.0.0.1/events")]
    [InlineData("not an address")]
    public void Only_https_or_loopback_http_is_sent_to_and_refused_addresses_keep_the_events(string url)
    {
        using var log = Log.Capture();
        var service = new HttpProductAnalytics(Options(_dir));
        service.Initialize(url, Key);
        LogSeq(service, 1, 2);
        Assert.False(service.IsSending);
        // A refused address stops the sending, not the logging: the events stay queued for a later
        // start.
        Assert.Equal(2, service.PendingCount);
        Assert.True(log.Contains("must be https", LogLevel.Error));
        service.Dispose();
    }

    [Fact]
    public void Back_off_doubles_from_the_base_up_to_the_maximum()
    {
        var service = new HttpProductAnalytics(new ProductAnalyticsOptions
        {
            DataDirectory = _dir,
            RetryBase = TimeSpan.FromSeconds(1),
            RetryMax = TimeSpan.FromSeconds(60),
        });
        // The wait is 1 s times 2 to the power n - 1: n = 6 gives 32, and n = 7 would give 64 and
        // is cut to 60.
        Assert.Equal(new[] { 1d, 2, 4, 8, 16, 32, 60, 60 }, Enumerable.Range(1, 8).Select(n => service.BackOff(n).TotalSeconds));
        // Doubling 499 times goes far beyond what a TimeSpan can hold, so the cap has to work for
        // huge counts too.
        Assert.Equal(60, service.BackOff(500).TotalSeconds);
        service.Dispose();
    }

    [Fact]
    public void The_adapter_hands_hub_events_to_the_service_with_their_parameters()
    {
        using var server = new EventsServer();
        server.Listen();
        var service = new HttpProductAnalytics(Options(_dir));
        var world = new World();
        var hub = new KorvelAdsAnalytics();
        var go = world.CreateGameObject("amplitude");
        go.SetActive(false);
        var adapter = go.AddComponent<AmplitudeAnalyticsManager>();
        adapter.Service = service;
        adapter.Hub = hub;
        adapter.ProdUrl = server.Url + "/events";
        adapter.AmplitudeKey = Key;
        go.SetActive(true);
        try
        {
            hub.CustomEvent("game_complete_level", new Dictionary<string, object> { ["attempts_count"] = 3 });
            hub.CustomEvent("sessions_start_1", null, AnalyticsType.UA, trackDefaultParams: false);
            hub.CustomEvent("offer_show_popup", new Dictionary<string, object> { ["popup_name"] = null! });
            // The server sees an event before the client has handled the answer, so the test waits
            // for both sides.
            WaitUntil(() => service.PendingCount == 0 && server.Unique.Count >= 3, "the events are sent");
        }
        finally
        {
            service.Dispose();
        }
        // The session start the service tracks, then the two events its bit admits (UA goes elsewhere).
        Assert.Equal(new[] { "session_start", "game_complete_level", "offer_show_popup" }, server.Unique.Select(e => (string)e["event_type"]!));
        Assert.Equal(3, (int)server.Unique[1]["event_properties"]!["attempts_count"]!);
        // This adapter passes null on as a JSON null, unlike the attribution and remote config
        // adapters, which send the text NULL.
        Assert.Equal(JTokenType.Null, server.Unique[2]["event_properties"]!["popup_name"]!.Type);
    }
}

public sealed class ProductAnalyticsCrashTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "events-kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    /// <summary>
    /// Two children use the same folder one after the other: the first is killed with a batch
    /// unanswered, the second must deliver what is left along with its own events.
    /// </summary>
    [Fact]
    public void A_process_killed_during_a_flush_loses_nothing_and_doubles_nothing_when_started_again()
    {
        using var server = new EventsServer();
        // The server takes the first batch and never answers in time: the process dies with it in flight.
        server.Answer(200, TimeSpan.FromSeconds(20));
        server.Listen();
        using (var child = Child.Start(_dir, server.Url, 1, 10))
        {
            child.WaitFor("queued");
            ProductAnalyticsDeliveryTests.WaitUntil(() => server.Requests >= 1, "the first batch is in flight");
            child.Kill();
        }
        // The child's batch size is 4, so one batch arrived, and the child never learned of it.
        Assert.Equal(new[] { 1, 2, 3, 4 }, server.Unique.Select(ProductAnalyticsDeliveryTests.Seq));

        server.Answer(200);
        using (var again = Child.Start(_dir, server.Url, 11, 12))
        {
            // Exit code 0 means the second child emptied the queue, including events 1 to 10 left
            // by the first.
            Assert.Equal(0, again.WaitForExit());
        }

        Assert.Equal(Enumerable.Range(1, 12), server.Unique.Select(ProductAnalyticsDeliveryTests.Seq));
        // The batch in flight at the kill came again under its first ids; no event got a second id.
        Assert.Equal(12, server.Received.Select(e => (string)e["insert_id"]!).Distinct().Count());
        // Events 1 to 4 were delivered in both runs, so there are more deliveries than the 12
        // distinct ids.
        Assert.True(server.Received.Count > 12);
    }

    /// <summary>
    /// Runs this test assembly through the dotnet host with the sender command, because only a
    /// separate process can be killed without any of its cleanup code running.
    /// </summary>
    private sealed class Child : IDisposable
    {
        private readonly System.Diagnostics.Process _process;
        private readonly List<string> _lines = new();

        private Child(System.Diagnostics.Process process) => _process = process;

        public static Child Start(string dir, string url, int from, int to)
        {
            // The variable names the running dotnet host when it is set; otherwise dotnet is
            // looked up on the path.
            var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            var start = new System.Diagnostics.ProcessStartInfo(string.IsNullOrEmpty(host) ? "dotnet" : host)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var arg in new[] { "exec", typeof(TestEntryPoint).Assembly.Location, EventsSenderChild.Command, dir, url,
                from.ToString(System.Globalization.CultureInfo.InvariantCulture), to.ToString(System.Globalization.CultureInfo.InvariantCulture) })
            {
                start.ArgumentList.Add(arg);
            }
            var child = new Child(new System.Diagnostics.Process { StartInfo = start });
            // Output arrives on other threads, so the list is locked. A null Data marks the end of
            // the stream and is not a line.
            child._process.OutputDataReceived += (_, e) => { if (e.Data is not null) { lock (child._lines) { child._lines.Add(e.Data); } } };
            // Errors go into the same list so that a failure message shows them. Both redirected
            // streams have to be read, or a full pipe would block the child.
            child._process.ErrorDataReceived += (_, e) => { if (e.Data is not null) { lock (child._lines) { child._lines.Add(e.Data); } } };
            child._process.Start();
            child._process.BeginOutputReadLine();
            child._process.BeginErrorReadLine();
            return child;
        }

        public void WaitFor(string line) =>
            ProductAnalyticsDeliveryTests.WaitUntil(() => { lock (_lines) { return _lines.Contains(line); } }, "the child says " + line, 30);

        public int WaitForExit()
        {
            if (!_process.WaitForExit(TimeSpan.FromSeconds(60)))
            {
                _process.Kill(entireProcessTree: true);
                Assert.Fail("the child did not finish: " + string.Join("\n", _lines));
            }
            // The overload with a timeout can return before the output handlers have finished;
            // this one also waits for them.
            _process.WaitForExit();
            return _process.ExitCode;
        }

        public void Kill()
        {
            _process.Kill(entireProcessTree: true);
            // Kill only requests the end. Waiting makes sure the process no longer holds the queue
            // file when the next child opens it.
            _process.WaitForExit();
        }

        public void Dispose()
        {
            // Reached with a live process when a test fails early; without the kill it would
            // outlive the test.
            if (!_process.HasExited)
            {
                Kill();
            }
            _process.Dispose();
        }
    }
}

public sealed class EventQueueFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "queue-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    /// <summary>
    /// The least an event needs here: an id and a seq. Event(2) has the id "id2" and seq 2.
    /// </summary>
    private static string Event(int seq) => $"{{\"event_type\":\"e\",\"insert_id\":\"id{seq}\",\"event_properties\":{{\"seq\":{seq}}}}}";

    /// <summary>
    /// Opening again on the same folder plays a restart. The limit of 1000 is above the counts
    /// used, so no event is dropped for space.
    /// </summary>
    private PersistentEventQueue Open() => new(_dir, 1000);

    /// <summary>
    /// Peek leaves the events in the queue, so a test can look and carry on with the same queue.
    /// </summary>
    private static int[] Seqs(PersistentEventQueue queue) =>
        queue.Peek(1000).Select(e => ProductAnalyticsDeliveryTests.Seq(JObject.Parse(e.Value))).ToArray();

    [Fact]
    public void A_line_cut_short_by_a_kill_is_skipped_and_the_next_line_starts_clean()
    {
        var queue = Open();
        var device = queue.DeviceId;
        for (var i = 1; i <= 3; i++)
        {
            queue.Enqueue(Event(i));
        }
        queue.Dispose();
        // Half a journal line without a newline, as a kill in the middle of a write leaves it.
        File.AppendAllText(queue.FilePath, "{\"a\":3,\"e\":{\"event_ty");

        using var log = Log.Capture();
        var again = Open();
        Assert.Equal(new[] { 1, 2, 3 }, Seqs(again));
        Assert.Equal(device, again.DeviceId);
        // The new event must start on a line of its own; joined to the fragment it would be
        // unreadable at the next open.
        again.Enqueue(Event(4));
        again.Dispose();
        Assert.Equal(new[] { 1, 2, 3, 4 }, Seqs(Open()));
        // A cut last line is an expected result of a kill, so it brings no warning about a copy
        // and no .corrupt file.
        Assert.False(log.Contains("kept aside"));
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt*"));
    }

    [Fact]
    public void A_damaged_queue_file_keeps_its_readable_events_and_a_copy_aside()
    {
        var queue = Open();
        queue.Enqueue(Event(1));
        queue.Dispose();
        // Here the bad line is complete and a good one follows it. Reading must go on past the
        // damage, and the jump to key 7 is accepted.
        File.AppendAllText(queue.FilePath, "garbage\n{\"a\":7,\"e\":" + Event(2) + "}\n");

        using var log = Log.Capture();
        var again = Open();
        Assert.Equal(new[] { 1, 2 }, Seqs(again));
        Assert.True(log.Contains("unreadable line(s) skipped", LogLevel.Warning));
        // The copy holds the damaged text, so what was skipped can still be examined.
        Assert.Contains("garbage", File.ReadAllText(Assert.Single(Directory.GetFiles(_dir, "*.corrupt*"))), StringComparison.Ordinal);
        again.Dispose();
    }

    [Fact]
    public void Sent_events_leave_the_file_and_a_long_journal_is_compacted()
    {
        var queue = Open();
        for (var i = 1; i <= 100; i++)
        {
            queue.Enqueue(Event(i));
        }
        // Nine batches of ten are removed by key, as after nine accepted requests, leaving events
        // 91 to 100.
        foreach (var batch in queue.Peek(90).Chunk(10))
        {
            queue.Remove(batch.Select(e => e.Key));
        }
        Assert.Equal(10, queue.Count);
        // Without compaction the 100 added lines would all still be there; at most 40 lines for 10
        // live events shows the file was rewritten.
        Assert.True(File.ReadAllLines(queue.FilePath).Length <= 40, "the journal should have been compacted");
        var device = queue.DeviceId;
        queue.Dispose();
        var again = Open();
        Assert.Equal(Enumerable.Range(91, 10), Seqs(again));
        // The device id lives in the same folder and has to survive the rewrite, or the
        // installation would look like a new one.
        Assert.Equal(device, again.DeviceId);
        again.Dispose();
    }
}
