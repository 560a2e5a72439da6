/*
 * Validates game content, first as shipped and then with deliberate faults. The fault tests copy
 * the content root to a temporary folder, damage single files through Edit, and run ContentCheck
 * on the copy with a StringWriter to collect its report. They expect exit code 1 and messages that
 * give both the file and the JSON path of each fault. The shipped content itself is only read.
 */
using StickyBlob.Engine.Content;

namespace StickyBlob.App.Tests;

public sealed class ContentTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "content-check-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder exists only if a test copied content into it; the shipped-content test does
        // not.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [Fact]
    public void The_shipped_content_is_valid_with_every_game_type_registered()
    {
        var problems = ContentValidator.ValidateAll(ContentTypes.ContentRoot, ContentTypes.CreateRegistry());
        // The problems are joined into the assertion message, so a failing run shows them all at
        // once.
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.True(File.Exists(Path.Combine(ContentTypes.ContentRoot, "manifest.json")));
        Assert.Equal(0, Program.Main(["validate"]));
    }

    [Fact]
    public void Validate_reports_every_problem_across_levels_templates_graph_and_sounds_with_file_and_path()
    {
        // One fault goes into each of four files, so a validator that stopped at the first would
        // miss the later ones.
        CopyDirectory(ContentTypes.ContentRoot, _dir);
        Edit("levels/level-01.json", t => t.Replace("\"template\": \"tpl-ceiling\"", "\"template\": \"tpl-roof\"", StringComparison.Ordinal));
        Edit("templates/level/saw.json", t => t.Replace("\"m_moveDuration\": 0.8", "\"m_moveDuration\": \"slow\"", StringComparison.Ordinal));
        Edit("gameflow/game-states.json", t => t.Replace("\"MenuState\"", "\"NoSuchState\"", StringComparison.Ordinal));
        Edit("sounds/sounds.json", t => t.Replace("\"name\": \"Pop\"", "\"name\": \"Popp\"", StringComparison.Ordinal));
        var output = new StringWriter();

        var code = ContentCheck.Run(output, _dir);

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(1, code);
        // The folder prefix is stripped before comparing, so the message is accepted with or
        // without "levels/" in front of the file name.
        Assert.Contains("level-01.json: $.objects[0].children[1].template: unknown template 'tpl-roof': no asset with that id in the manifest", lines.Select(l => l.Replace("levels/", string.Empty, StringComparison.Ordinal)));
        // A fault inside a template is named once, in the template's own file, however many levels use it.
        Assert.Single(lines, l => l.StartsWith("templates/level/saw.json: $.objects[0].components[0].fields.m_moveDuration:", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("gameflow/game-states.json: ", StringComparison.Ordinal) && l.Contains("NoSuchState", StringComparison.Ordinal));
        Assert.Contains("sounds/sounds.json: $.sounds: no sound named 'Pop' (manifest entry 'snd-pop')", lines);
        // The summary has to be the last line; empty lines were already dropped by the split.
        Assert.StartsWith("content: ", lines[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void Validate_names_a_level_of_the_game_core_config_that_is_no_template_of_the_manifest()
    {
        CopyDirectory(ContentTypes.ContentRoot, _dir);
        // level-06 is the sixth entry, so the expected message points at index 5 of the zero-based
        // list.
        Edit("configs/game-core.json", t => t.Replace("\"level-06\"", "\"level-60\"", StringComparison.Ordinal));
        var output = new StringWriter();

        Assert.Equal(1, ContentCheck.Run(output, _dir));
        Assert.Contains("configs/game-core.json: $.LevelsConfigAddressable.Levels[5]: 'level-60' is not a template of the manifest", output.ToString(), StringComparison.Ordinal);
    }

    private void Edit(string file, Func<string, string> change)
    {
        var path = Path.Combine(_dir, file);
        var before = File.ReadAllText(path);
        var after = change(before);
        // A Replace that finds nothing returns the same text. Failing here shows that the
        // content's wording has changed, instead of letting the test run on undamaged content.
        Assert.NotEqual(before, after);
        File.WriteAllText(path, after);
    }

    private static void CopyDirectory(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            // File.Copy does not create folders, so the parent is made first; creating one that
            // already exists does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
