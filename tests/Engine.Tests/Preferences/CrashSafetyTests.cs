/*
 * Starts a second process that keeps saving preferences, kills it at a varying moment and checks
 * that the folder it leaves can still be read as one complete save. RunAndKill returns the highest
 * round that the child reported as saved, and the test then opens the store and compares its
 * values with that number. The five attempts use the same folder, so a later child starts from
 * what a killed one left behind.
 */
using System.Diagnostics;
using System.Globalization;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Preferences;
using StickyBlob.Engine.Tests.TestSupport;

namespace StickyBlob.Engine.Tests.Preferences;

public class CrashSafetyTests
{
    [Fact]
    public void A_writer_killed_at_random_moments_leaves_every_key_with_a_whole_saved_value()
    {
        using var dir = new TempDirectory();
        // The fixed seed repeats the same delays on each run, though where in a save the kill
        // lands still depends on the machine.
        var random = new Random(1234);
        long previousRound = -1;
        for (var attempt = 0; attempt < 5; attempt++)
        {
            // Keeps the rounds of the attempts apart: the first starts at 1,000,000 and the second
            // at 2,000,000, so a value read back shows which attempt wrote it.
            var firstRound = (attempt + 1) * 1_000_000L;
            var lastAcknowledged = RunAndKill(dir.Path, firstRound, TimeSpan.FromMilliseconds(random.Next(0, 80)));

            // Opened before the store, so that a complaint made while loading is caught.
            using var log = Log.Capture();
            var store = PreferencesStore.Open(dir.Path);
            Assert.False(log.Contains("unreadable"), string.Join("\n", log.Entries));
            Assert.Empty(Directory.GetFiles(dir.Path, "*.corrupt-*"));

            // One save wrote all keys, so all keys come from the same save: never a mix, never a torn value.
            var rounds = Enumerable.Range(0, PreferencesWriterChild.KeyCount)
                .Select(k => store.GetString(PreferencesWriterChild.Key(k)))
                .Select(v => { Assert.Equal(PreferencesWriterChild.Value(PreferencesWriterChild.RoundOf(v)), v); return PreferencesWriterChild.RoundOf(v); })
                .Distinct()
                .ToArray();
            var round = Assert.Single(rounds);
            // A save that returned is on disk; a later one may be too, but nothing older than the last acknowledged.
            Assert.True(round >= lastAcknowledged, $"read {round}, but {lastAcknowledged} had been saved");
            Assert.True(round == previousRound || round >= firstRound, $"read {round}, neither the old {previousRound} nor a new value");
            previousRound = round;
        }
    }

    /// <summary>
    /// Returns the largest round number the child printed. The delay counts from its first save, so
    /// the time the child needs to start does not use up the window in which the kill should land.
    /// </summary>
    private static long RunAndKill(string directory, long firstRound, TimeSpan delayAfterFirstSave)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var start = new ProcessStartInfo(string.IsNullOrEmpty(host) ? "dotnet" : host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The child is this test assembly itself, run with a command that selects the writer.
        foreach (var arg in new[] { "exec", typeof(TestEntryPoint).Assembly.Location, PreferencesWriterChild.Command, directory, firstRound.ToString(CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(arg);
        }
        // The output handlers run on other threads, so they take this lock when they write the
        // acknowledged round and the error lines.
        var gate = new object();
        long acknowledged = -1;
        using var firstSave = new ManualResetEventSlim();
        using var child = new Process { StartInfo = start };
        child.OutputDataReceived += (_, e) =>
        {
            // Lines that are not a number are ignored, and so is the null that marks the end of
            // the output.
            if (long.TryParse(e.Data, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            {
                lock (gate) { acknowledged = Math.Max(acknowledged, n); }
                firstSave.Set();
            }
        };
        var errors = new List<string>();
        child.ErrorDataReceived += (_, e) => { if (e.Data is not null) { lock (gate) { errors.Add(e.Data); } } };
        child.Start();
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        try
        {
            Assert.True(firstSave.Wait(TimeSpan.FromSeconds(30)), "the writer never saved: " + string.Join("\n", errors));
            Thread.Sleep(delayAfterFirstSave);
        }
        finally
        {
            // Being in the finally block, this also stops the writer when the wait above fails;
            // otherwise it would go on writing into the folder.
            child.Kill(entireProcessTree: true);
            // Without a time limit, this waits for the output handlers to finish as well, so
            // numbers printed just before the kill are counted in the result.
            child.WaitForExit();
        }
        lock (gate) { return acknowledged; }
    }
}
