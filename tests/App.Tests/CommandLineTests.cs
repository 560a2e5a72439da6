/*
 * Calls Program.Main with real argument lists and checks exit codes, console text, log entries and
 * files on disk. Most cases run in this process, so the constructor resets shared state before
 * each one, and tests that redirect the console put the earlier writer back in a finally block.
 * The test that moves a content file uses a child process on its own copy of the game instead.
 * Refused input is checked twice over: the exit code must not be zero, and the message must name
 * the option at fault.
 */
using StickyBlob.App;

namespace StickyBlob.App.Tests;

public class CommandLineTests
{
    /// <summary>
    /// xUnit creates a new instance for each test case, theory rows included, so this reset runs
    /// before every one.
    /// </summary>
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
            // Console.Out belongs to the whole process; left redirected, later tests would write
            // into this StringWriter.
            Console.SetOut(previous);
        }
        foreach (var option in new[] { "--data-dir", "--headless", "--frames", "--screenshot", "--replay", "--record", "--events", "--level" })
        {
            Assert.Contains(option, output.ToString(), StringComparison.Ordinal);
        }
        // -3 is a valid integer but an invalid frame count, while "many" is not a number at all;
        // both must be refused.
        Assert.NotEqual(0, Program.Main(new[] { "--headless", "--frames", "-3" }));
        Assert.NotEqual(0, Program.Main(new[] { "--frames", "many" }));
    }

    [Fact]
    public void Record_writes_a_file()
    {
        var dir = Path.Combine(Path.GetTempPath(), "stickyblob-app-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The folder does not exist yet, so the run has to create it for the recording.
            var record = Path.Combine(dir, "run.jsonl");
            Assert.Equal(0, Program.Main(new[] { "--headless", "--frames", "3", "--record", record, "--data-dir", Path.Combine(dir, "data") }));
            Assert.True(File.Exists(record));
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    /// <summary>
    /// An empty name makes Path.Combine return the folder itself, which gives the "is a folder"
    /// case. With "missing.jsonl" the path ends in that name, hence the closing quote in the
    /// expected text.
    /// </summary>
    [Theory]
    [InlineData("--replay", "missing.jsonl", "missing.jsonl' not found")]
    [InlineData("--replay", "", "' is a folder, not a file")]
    [InlineData("--remote-config", "missing.json", "missing.json' not found")]
    [InlineData("--remote-config", "", "' is a folder, not a file")]
    public void A_missing_or_unreadable_input_file_is_an_error_and_nothing_runs(string option, string name, string said)
    {
        var dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "stickyblob-app-" + Guid.NewGuid().ToString("N"))).FullName;
        try
        {
            var data = Path.Combine(dir, "data");
            var events = Path.Combine(dir, "events.jsonl");
            using var log = StickyBlob.Engine.Logging.Log.Capture();
            Assert.NotEqual(0, Program.Main(new[] { "--headless", "--frames", "3", option, Path.Combine(dir, name), "--data-dir", data, "--events", events }));
            Assert.True(log.Contains(option + ": '", StickyBlob.Engine.Logging.LogLevel.Error));
            Assert.True(log.Contains(said, StickyBlob.Engine.Logging.LogLevel.Error));
            // With neither an events file nor a data folder on disk, the input was refused before
            // the run began writing.
            Assert.False(File.Exists(events));
            Assert.False(Directory.Exists(data));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// "1.5" is a number but not a whole one, so it must be refused just like plain text.
    /// </summary>
    [Theory]
    [InlineData("--frames", "many")]
    [InlineData("--level", "x")]
    [InlineData("--level", "1.5")]
    public void A_bad_number_on_the_command_line_is_named_without_dotnet_type_names(string option, string value)
    {
        var errors = new StringWriter();
        var previous = Console.Error;
        Console.SetError(errors);
        try
        {
            Assert.NotEqual(0, Program.Main(new[] { "--headless", option, value }));
        }
        finally
        {
            Console.SetError(previous);
        }
        Assert.Contains($"{option} takes a whole number, not '{value}'", errors.ToString(), StringComparison.Ordinal);
        // Guards against an exception text or type name from .NET reaching the player.
        Assert.DoesNotContain("System.", errors.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_state_graph_is_found_through_the_manifest()
    {
        using var app = new AppProcess.Copy();
        var manifest = app.Content("manifest.json");
        // The manifest entry and the file move together. A run that still used the old fixed path
        // would find no state graph there.
        File.WriteAllText(manifest, File.ReadAllText(manifest).Replace("gameflow/game-states.json", "gameflow/moved-states.json", StringComparison.Ordinal));
        File.Move(app.Content("gameflow/game-states.json"), app.Content("gameflow/moved-states.json"));

        var run = app.Run("--headless", "--frames", "10", "--data-dir", Path.Combine(app.Directory, "data"));

        Assert.Equal(0, run.ExitCode);
        // Boot completes only once the state graph has left its loading state.
        Assert.Contains("Boot complete", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("[Error]", run.Error, StringComparison.Ordinal);
    }
}
