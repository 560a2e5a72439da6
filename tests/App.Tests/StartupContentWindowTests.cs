/*
 * Runs a copy of the game in a window with a layer table that puts Stick at 40, taking the
 * screenshot file as proof that a window was drawn before the non-zero exit and the absent
 * prefs.json as proof that no progress was saved.
 */
namespace StickyBlob.App.Tests;

[Collection(WindowCollection.Name)]
public sealed class StartupContentWindowTests
{
    [DisplayFact]
    public void A_window_run_shows_why_it_cannot_start_then_exits_non_zero()
    {
        using var app = new AppProcess.Copy();
        File.WriteAllText(app.Content("layers.json"), "{ \"layers\": { \"Stick\": 40 } }");
        var shot = Path.Combine(app.Directory, "shot.png");

        var run = app.Run("--frames", "20", "--screenshot", shot, "--data-dir", Path.Combine(app.Directory, "data"));

        Assert.Equal(Program.ExitCannotStart, run.ExitCode);
        Assert.Contains("layers.json: $.layers.Stick", run.Error, StringComparison.Ordinal);
        Assert.True(File.Exists(shot), "the message was not shown in a window");
        Assert.False(File.Exists(Path.Combine(app.Directory, "data", "prefs.json")));
    }
}
