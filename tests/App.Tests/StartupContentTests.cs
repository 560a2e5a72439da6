/*
 * Damages one content file in a copy of the built game, runs that copy and checks that it stops
 * with a single error naming the file and the place in it. Each Damage row supplies the file, an
 * edit in a small notation and the text the error must contain. The second test skips the child
 * process: it hands a bad layer table to ContentCheck.Run and reads the report from a writer.
 */
using System.Text.RegularExpressions;

namespace StickyBlob.App.Tests;

/// <summary>
/// Content the game cannot run without (manifest, layer table, state graph, player template, a level) is checked
/// before anything starts: a broken one is said once, with its file and JSON path, and the built game exits at once.
/// </summary>
public sealed class StartupContentTests
{
    /// <summary>
    /// In the edit column "half" cuts the file in the middle, and "a=&gt;b" replaces each a with b.
    /// An empty left side replaces the whole file, so "=&gt;" alone empties it; an empty right side
    /// deletes the matched text.
    /// </summary>
    public static TheoryData<string, string, string> Damage => new()
    {
        { "gameflow/game-states.json", "\"MenuState\"=>\"NoSuchState\"", "gameflow/game-states.json: $.layers[0].states[1].behaviours[0]" },
        { "manifest.json", "=>", "manifest.json: " },
        { "manifest.json", "half", "manifest.json: " },
        { "manifest.json", "=>{\"assets\": []}", "manifest.json: $.assets" },
        { "manifest.json", "\"tpl-player\"=>\"tpl-someone\"", "no asset 'tpl-player'" },
        { "layers.json", "\"Stick\": 8=>\"Stick\": 40", "layers.json: $.layers.Stick" },
        { "layers.json", "\"Stick\": 8,=>", "layers.json: $.layers: no layer 'Stick'" },
        { "layers.json", "\"Player\": 9=>\"Player\": 8", "layers.json: $.layers.Player" },
        { "templates/player/player.json", "half", "templates/player/player.json: " },
        { "manifest.json", "\"Level\"=>\"Scenery\"", "no asset labelled 'Level'" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void Broken_start_up_content_is_named_once_and_the_game_exits_at_once(string file, string edit, string named)
    {
        using var app = new AppProcess.Copy();
        var path = app.Content(file);
        var text = File.ReadAllText(path);
        string damaged;
        if (edit == "half")
        {
            damaged = text[..(text.Length / 2)];
        }
        else
        {
            // Splits at the first arrow and skips its two characters. For "=>{"assets": []}" the
            // left part is empty and the right part becomes the new file.
            var (from, to) = (edit[..edit.IndexOf("=>", StringComparison.Ordinal)], edit[(edit.IndexOf("=>", StringComparison.Ordinal) + 2)..]);
            damaged = from.Length == 0 ? to : text.Replace(from, to, StringComparison.Ordinal);
        }
        // Replace returns the text unchanged when nothing matches, so a row that no longer fits
        // the content fails here and not in a confusing way below.
        Assert.NotEqual(text, damaged);
        File.WriteAllText(path, damaged);
        var data = Path.Combine(app.Directory, "data");

        var run = app.Run("--headless", "--frames", "1300", "--data-dir", data);

        Assert.Equal(Program.ExitCannotStart, run.ExitCode);
        var errors = run.Error.Split('\n').Where(l => l.StartsWith("[Error]", StringComparison.Ordinal)).ToList();
        // Single fails on none and on two, so the same fault reported by two checks is caught.
        var error = Assert.Single(errors);
        Assert.Contains("cannot start", error, StringComparison.Ordinal);
        Assert.Contains(named, error, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", run.Error, StringComparison.Ordinal);
        // Nothing was played: no level was started, so no progress was written.
        Assert.False(File.Exists(Path.Combine(data, "prefs.json")));
        Assert.DoesNotMatch(new Regex("Game composed|game_start_level"), run.Output);
    }

    [Fact]
    public void Validate_names_a_layer_the_game_needs_that_the_table_lacks()
    {
        using var app = new AppProcess.Copy();
        File.WriteAllText(app.Content("layers.json"), "{ \"layers\": { \"Stick\": 40, \"Player\": 9 } }");
        var output = new StringWriter();
        Assert.Equal(1, ContentCheck.Run(output, Path.Combine(app.Directory, "content")));
        Assert.Contains("layers.json: $.layers.Stick: expected a layer number from 8 to 31, found the number 40", output.ToString(), StringComparison.Ordinal);
    }
}
