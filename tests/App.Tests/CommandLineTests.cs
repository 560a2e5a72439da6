using StickyBlob.App;

namespace StickyBlob.App.Tests;

public class CommandLineTests
{
    public CommandLineTests() => SharedState.Reset();

    [Fact]
    public void A_headless_run_of_thirty_frames_exits_cleanly()
    {
        Assert.Equal(0, Program.Main(new[] { "--headless", "--frames", "30" }));
    }

    [Fact]
    public void Help_lists_the_options_and_bad_input_is_refused()
    {
        var output = new StringWriter();
        var previous = Console.Out;
        Console.SetOut(output);
        try
        {
            Assert.Equal(0, Program.Main(new[] { "--help" }));
        }
        finally
        {
            Console.SetOut(previous);
        }
        foreach (var option in new[] { "--data-dir", "--headless", "--frames", "--screenshot", "--replay", "--record", "--events", "--level" })
        {
            Assert.Contains(option, output.ToString(), StringComparison.Ordinal);
        }
        Assert.NotEqual(0, Program.Main(new[] { "--headless", "--frames", "-3" }));
        Assert.NotEqual(0, Program.Main(new[] { "--frames", "many" }));
    }

    [Fact]
    public void Record_writes_a_file_and_a_missing_replay_file_still_runs()
    {
        var dir = Path.Combine(Path.GetTempPath(), "stickyblob-app-" + Guid.NewGuid().ToString("N"));
        try
        {
            var record = Path.Combine(dir, "run.jsonl");
            using var log = StickyBlob.Engine.Logging.Log.Capture();
            Assert.Equal(0, Program.Main(new[] { "--headless", "--frames", "3", "--record", record, "--replay", Path.Combine(dir, "missing.jsonl") }));
            Assert.True(File.Exists(record));
            Assert.True(log.Contains("missing.jsonl' not found"));
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }
}
