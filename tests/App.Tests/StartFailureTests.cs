/*
 * Starts the game with a data directory that cannot be made because a file stands in its place,
 * and checks the refusal. One test calls Program.Main in this process and reads the captured log;
 * the other launches the built game and reads its exit code and streams. Both read the blocking
 * file back at the end, so a start that overwrote it fails too.
 */
using StickyBlob.Engine.Logging;

namespace StickyBlob.App.Tests;

/// <summary>A run that cannot start says what is wrong and where in one line and exits non-zero, with no stack trace.</summary>
public sealed class StartFailureTests : IDisposable
{
    private readonly string _dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "start-" + Guid.NewGuid().ToString("N"))).FullName;

    public StartFailureTests() => SharedState.Reset();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("")]
    [InlineData("inside")]
    public void A_data_dir_that_is_a_file_is_refused_in_one_line(string below)
    {
        var file = Path.Combine(_dir, "taken");
        File.WriteAllText(file, "mine");
        // With "inside" the requested folder lies below the file, yet the message must still name
        // the file that blocks it.
        var dataDir = below.Length == 0 ? file : Path.Combine(file, below);
        using var log = Log.Capture();

        Assert.Equal(Program.ExitCannotStart, Program.Main(new[] { "--headless", "--frames", "5", "--data-dir", dataDir }));

        var errors = log.Entries.Where(e => e.Level >= LogLevel.Error).ToList();
        var error = Assert.Single(errors);
        Assert.Contains(file + " is a file", error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', error.Message);
        Assert.Equal("mine", File.ReadAllText(file));
    }

    [Fact]
    public void An_XDG_data_home_that_is_a_file_is_refused_by_the_built_game()
    {
        var file = Path.Combine(_dir, "xdg");
        File.WriteAllText(file, "mine");
        var run = AppProcess.Run(new[] { "--headless", "--frames", "5" }, env =>
        {
            env["XDG_DATA_HOME"] = file;
            env["HOME"] = _dir;
        });
        Assert.Equal(Program.ExitCannotStart, run.ExitCode);
        Assert.Contains($"{file} is a file", run.Error, StringComparison.Ordinal);
        // Three spaces and "at" are how .NET begins each frame of a printed stack trace.
        Assert.DoesNotContain("   at ", run.Error + run.Output, StringComparison.Ordinal);
        Assert.Equal("mine", File.ReadAllText(file));
    }
}
