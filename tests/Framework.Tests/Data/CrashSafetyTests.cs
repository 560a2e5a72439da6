/*
 * Kills a real child process while it is saving and checks that the user record it leaves can
 * still be loaded. RunAndKill starts this test assembly as the saver, reads the numbers it prints
 * as acknowledged saves, kills it after a short delay and returns the highest number seen. The
 * test then opens the same folder in its own process and compares the record with that number.
 * Four rounds share the folder, so each starts from what the last kill left behind.
 */
using System.Diagnostics;
using System.Globalization;
using StickyBlob.Engine.Logging;

namespace Korvel.Core.Modules.Tests.Data;

public class CrashSafetyTests
{
    [Fact]
    public void A_process_killed_during_a_burst_of_saves_never_leaves_the_user_record_unreadable()
    {
        var dir = Path.Combine(Path.GetTempPath(), "user-crash-" + Guid.NewGuid().ToString("N"));
        try
        {
            var random = new Random(99);
            double previous = 0;
            for (var attempt = 0; attempt < 4; attempt++)
            {
                // The fixed seed repeats the same delays on every run, each from 5 to 119
                // milliseconds.
                var acknowledged = RunAndKill(dir, TimeSpan.FromMilliseconds(random.Next(5, 120)));
                using var log = Log.Capture();
                var (user, loaded) = UserSaverChild.Open(dir);
                Assert.True(loaded, string.Join("\n", log.Entries));
                // Every save that returned is on disk, and the record is whole: level and coins from one save.
                Assert.True(user.CoinsCount >= acknowledged, $"read {user.CoinsCount}, {acknowledged} had been saved");
                // The folder is kept between rounds, so a lower count than last time would mean an
                // older record had come back.
                Assert.True(user.CoinsCount >= previous);
                Assert.Equal((int)user.CoinsCount, user.Data.CurrentLevelIndex.Value);
                previous = user.CoinsCount;
            }
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    private static double RunAndKill(string directory, TimeSpan delay)
    {
        // The dotnet command line sets this variable to its own executable. Without it, dotnet is
        // looked up on the path.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var start = new ProcessStartInfo(string.IsNullOrEmpty(host) ? "dotnet" : host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "exec", typeof(TestEntryPoint).Assembly.Location, UserSaverChild.Command, directory })
        {
            start.ArgumentList.Add(arg);
        }
        // Output and error lines arrive on other threads, so this lock guards both the highest
        // number and the error list.
        var gate = new object();
        double acknowledged = 0;
        using var firstSave = new ManualResetEventSlim();
        using var child = new Process { StartInfo = start };
        var errors = new List<string>();
        child.OutputDataReceived += (_, e) =>
        {
            // The null that marks the end of the stream and lines that are not numbers fail to
            // parse and are skipped.
            if (double.TryParse(e.Data, NumberStyles.Float, CultureInfo.InvariantCulture, out var n))
            {
                lock (gate) { acknowledged = Math.Max(acknowledged, n); }
                firstSave.Set();
            }
        };
        child.ErrorDataReceived += (_, e) => { if (e.Data is not null) { lock (gate) { errors.Add(e.Data); } } };
        child.Start();
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        try
        {
            // Waiting for the first acknowledged save keeps process start-up out of the delay, so
            // the kill falls among the saves.
            Assert.True(firstSave.Wait(TimeSpan.FromSeconds(30)), "the saver never saved: " + string.Join("\n", errors));
            Thread.Sleep(delay);
        }
        finally
        {
            child.Kill(entireProcessTree: true);
            // Without a timeout, this also waits until the redirected output has been read to its
            // end, so numbers printed just before the kill are counted.
            child.WaitForExit();
        }
        lock (gate) { return acknowledged; }
    }
}
