/*
 * Checks when asset loads complete and how long loaded assets are kept. Files are read on another
 * thread, but a handle becomes done, and its Completed listeners run, inside World.Frame on the
 * thread that calls it. Loads of one asset share a single instance, counted by handle, which goes
 * away with the last release; label loads hold their members by the same count. Tests therefore
 * pump or step frames before reading a result, and watch LoadedCount to see what is still held.
 */
using StickyBlob.Engine.Assets;
using StickyBlob.Engine.Content;
using StickyBlob.Engine.Tests.TestSupport;

namespace StickyBlob.Engine.Tests.Assets;

public class AsyncLoadingTests
{
    /// <summary>
    /// Gives three assets with overlapping labels: "Preload" covers a and b, "Other" covers b and
    /// t. The last tuple item is a piece of JSON for the entry's further properties. The caller
    /// owns the fixture and disposes it.
    /// </summary>
    private static ContentFixture TextContent()
    {
        var content = new ContentFixture();
        content.Write("a.txt", "alpha");
        content.Write("b.txt", "beta");
        content.Write("t.json", "{\"objects\": [{\"name\": \"T\"}]}");
        content.Manifest(
            ("a", "A", "text", "a.txt", "\"labels\": [\"Preload\"]"),
            ("b", "B", "text", "b.txt", "\"labels\": [\"Preload\", \"Other\"]"),
            ("t", "T", "template", "t.json", "\"labels\": [\"Other\"]"));
        return content;
    }

    [Fact]
    public void Loads_complete_on_the_main_thread_inside_a_frame()
    {
        using var content = TextContent();
        var db = content.Database();
        var mainThread = Environment.CurrentManagedThreadId;
        // True just while Frame runs; the listeners write its value into their entries, which
        // shows afterwards whether they were called from within a frame.
        var inFrame = false;
        var seen = new List<string>();

        var handle = db.LoadById<TextAsset>("a");
        handle.Completed += h => seen.Add($"{h.Result!.Text} main={Environment.CurrentManagedThreadId == mainThread} frame={inFrame}");
        // An unknown id needs no file read, yet its handle is not done on return either, so a
        // caller has time to add a listener whether the load succeeds or fails.
        var refused = db.LoadById<TextAsset>("nope");
        refused.Completed += h => seen.Add($"refused main={Environment.CurrentManagedThreadId == mainThread} frame={inFrame}");
        Assert.False(handle.IsDone);
        Assert.False(refused.IsDone);

        var deadline = System.Diagnostics.Stopwatch.StartNew();
        // The time limit turns a load that never finishes into a failed assertion below instead of
        // a hang.
        while (!handle.IsDone && deadline.Elapsed < TimeSpan.FromSeconds(10))
        {
            // The worker finishes whenever it does; the handle still completes only inside a frame.
            Thread.Sleep(5);
            // Outside a frame, being done and having told the listeners must agree. Had the worker
            // completed the handle during the sleep, its entry would say frame=False and the check
            // after the loop would fail.
            Assert.Equal(handle.IsDone, seen.Any(s => s.StartsWith("alpha", StringComparison.Ordinal)));
            inFrame = true;
            content.World.Frame(1 / 60.0);
            inFrame = false;
        }

        Assert.Contains("alpha main=True frame=True", seen);
        Assert.Contains("refused main=True frame=True", seen);
        // A listener added after completion still hears about it, at once.
        var late = false;
        handle.Completed += _ => late = true;
        Assert.True(late);
    }

    [Fact]
    public void Waiting_for_reads_lands_a_slow_load_in_the_very_next_frame()
    {
        using var content = TextContent();
        var db = content.Database();
        using var reading = new ManualResetEventSlim();
        // Runs on the reading thread: it signals that the read has begun, then holds it up for 150
        // ms so the test can observe it in flight.
        db.FileOpening = _ =>
        {
            reading.Set();
            Thread.Sleep(150);
        };

        var handle = db.LoadById<TextAsset>("a");
        // Without this wait, the count below could be taken before the read had reached the hook.
        Assert.True(reading.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal(1, db.ReadsInFlight);
        // A zero timeout just asks: it returns false at once while a read is pending.
        Assert.False(db.WaitForReads(TimeSpan.Zero));

        Assert.True(db.WaitForReads(TimeSpan.FromSeconds(10)));
        Assert.Equal(0, db.ReadsInFlight);
        // Waiting finishes the read but does not complete the handle; that is left to the next
        // frame.
        Assert.False(handle.IsDone);
        content.World.Frame(1 / 60.0);
        Assert.Equal("alpha", handle.Result?.Text);
    }

    [Fact]
    public void Loads_of_one_asset_share_it_until_the_last_release()
    {
        using var content = TextContent();
        var db = content.Database();
        // One load goes by address and the other by id; both lead to the same entry, so they share
        // one instance and count as one loaded asset.
        var first = db.Load<TextAsset>("A");
        var second = db.LoadById<TextAsset>("a");
        content.Pump(first);
        content.Pump(second);
        Assert.Same(first.Result, second.Result);
        Assert.Equal(1, db.LoadedCount);

        db.Release(first);
        // Releasing a handle twice counts once. Otherwise this call would use up the second
        // handle's share and the count would already be 0.
        db.Release(first);
        Assert.Equal(1, db.LoadedCount);
        db.Release(second);
        Assert.Equal(0, db.LoadedCount);

        var again = db.Load<TextAsset>("A");
        content.Pump(again);
        // After the count has dropped to zero, a new load must not hand back the earlier object.
        Assert.NotSame(first.Result, again.Result);
    }

    [Fact]
    public void A_label_loads_every_asset_that_carries_it()
    {
        using var content = TextContent();
        var db = content.Database();
        var preload = db.LoadByLabel<TextAsset>("Preload");
        var mixed = db.LoadByLabel<object>("Other");
        var none = db.LoadByLabel<object>("Nothing");
        content.Pump(preload);
        content.Pump(mixed);
        content.Pump(none);

        // Results follow the manifest's order, which is also why index 1 of "Other" is the
        // template: b comes before t.
        Assert.Equal(new[] { "alpha", "beta" }, preload.Result!.Select(t => t.Text));
        Assert.IsType<TemplateAsset>(mixed.Result![1]);
        // A label that no asset carries gives an empty list, not null.
        Assert.Empty(none.Result!);
        // The two label loads hold four members between them, but b is in both, so three distinct
        // assets are loaded.
        Assert.Equal(3, db.LoadedCount);
        db.Release(preload);
        db.Release(mixed);
        Assert.Equal(0, db.LoadedCount);
    }

    [Fact]
    public void A_label_load_with_a_failing_member_fails_and_holds_nothing()
    {
        using var content = TextContent();
        var db = content.Database();
        // "t" is a template, not text: the whole label load fails and gives the text assets back.
        var handle = db.LoadByLabel<TextAsset>("Other");
        content.Pump(handle);
        Assert.Equal(AssetStatus.Failed, handle.Status);
        Assert.Contains("'T' is a Template asset (TemplateAsset), not a TextAsset", handle.Error, StringComparison.Ordinal);
        // One more frame runs before the count is read, which leaves room for the members to be
        // given back after the handle has failed.
        content.World.Frame(0);
        Assert.Equal(0, db.LoadedCount);
    }
}
