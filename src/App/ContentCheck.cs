using StickyBlob.Engine.Animation;
using StickyBlob.Engine.Assets;
using StickyBlob.Engine.Audio;
using StickyBlob.Engine.Content;
using StickyBlob.Engine.Logging;

namespace StickyBlob.App;

/// <summary>
/// The `validate` command: every content file the game reads (manifest, levels, templates, panels, configs, the state
/// graph, sound recipes) checked at once, each problem named with its file and JSON path.
/// </summary>
public static class ContentCheck
{
    /// <summary>Prints every problem and a summary line; 0 when there is none, 1 otherwise.</summary>
    public static int Run(TextWriter output, string? contentRoot = null)
    {
        ArgumentNullException.ThrowIfNull(output);
        var problems = Problems(contentRoot ?? ContentTypes.ContentRoot);
        foreach (var problem in problems)
        {
            output.WriteLine(problem);
        }
        output.WriteLine(problems.Count == 0 ? "content: no problems" : $"content: {problems.Count} problem{(problems.Count == 1 ? string.Empty : "s")}");
        return problems.Count == 0 ? 0 : 1;
    }

    /// <summary>Each problem once, as "file: $.json.path: what is wrong", in the order found.</summary>
    public static IReadOnlyList<string> Problems(string contentRoot)
    {
        ArgumentNullException.ThrowIfNull(contentRoot);
        var problems = new List<string>();
        var errors = new List<ContentError>(ContentValidator.ValidateAll(contentRoot, ContentTypes.CreateRegistry()));
        var manifest = AssetManifest.Load(contentRoot, new List<ContentError>());
        CheckStartUp(manifest, errors);
        problems.AddRange(errors.Select(e => e.ToString()));
        CheckStateGraph(contentRoot, manifest, problems);
        CheckSounds(manifest, problems);
        return problems.Distinct(StringComparer.Ordinal).ToList();
    }

    private static void CheckStartUp(AssetManifest manifest, List<ContentError> errors)
    {
        var levels = manifest.WithLabel(GameComposition.LEVEL_LABEL);
        if (levels.Count == 0)
        {
            errors.Add(new ContentError(AssetManifest.FileName, "$.assets", $"no asset is labelled '{GameComposition.LEVEL_LABEL}': the game has no level"));
        }
        if (levels.Count > 0 && levels[0].HasLabel(GameComposition.SUB_LEVEL_LABEL))
        {
            errors.Add(new ContentError(AssetManifest.FileName, "$.assets", $"level '{levels[0].Id}' is labelled '{GameComposition.SUB_LEVEL_LABEL}' but no level comes before it"));
        }
        foreach (var level in levels.Where(l => l.Type != AssetType.Template))
        {
            errors.Add(new ContentError(AssetManifest.FileName, "$.assets", $"level '{level.Id}' is a {level.Type.ToString().ToLowerInvariant()}, not a template"));
        }
        foreach (var id in new[] { GameComposition.PLAYER_TEMPLATE, GameComposition.BLOB_TEMPLATE })
        {
            if (manifest.FindById(id) is not { Type: AssetType.Template })
            {
                errors.Add(new ContentError(AssetManifest.FileName, "$.assets", $"the game needs a template with id '{id}'"));
            }
        }
    }

    private static void CheckStateGraph(string contentRoot, AssetManifest manifest, List<string> problems)
    {
        if (manifest.FindById(GameComposition.STATE_GRAPH) is not { } location)
        {
            problems.Add($"{AssetManifest.FileName}: $.assets: the game needs the state graph with id '{GameComposition.STATE_GRAPH}'");
            return;
        }
        var file = location.File;
        string text;
        try
        {
            text = File.ReadAllText(Path.Combine(contentRoot, file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add($"{file}: the state graph could not be read: {e.Message}");
            return;
        }
        AnimatorGraphReader.TryRead(text, file, Korvel.GameCore.States.GameStates.CreateRegistry(), out var errors);
        problems.AddRange(errors);
    }

    private static void CheckSounds(AssetManifest manifest, List<string> problems)
    {
        foreach (var group in manifest.Locations.Where(l => l.Type == AssetType.Sound && l.File.EndsWith(".json", StringComparison.OrdinalIgnoreCase)).GroupBy(l => l.File))
        {
            string text;
            try
            {
                text = File.ReadAllText(Path.Combine(manifest.ContentRoot, group.Key));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problems.Add($"{group.Key}: could not be read: {e.Message}");
                continue;
            }
            List<SoundRecipe> recipes;
            // The reader reports a bad sound in the log and leaves it out; here each report is a problem.
            using (var log = Log.Capture())
            {
                recipes = SoundRecipeReader.Read(text, group.Key);
                problems.AddRange(log.Entries.Where(e => e.Level >= LogLevel.Warning && e.Message.StartsWith(group.Key + ":", StringComparison.Ordinal)).Select(e => e.Message));
            }
            foreach (var location in group.Where(l => !recipes.Any(r => r.Name == l.Address)))
            {
                problems.Add($"{group.Key}: $.sounds: no sound named '{location.Address}' (manifest entry '{location.Id}')");
            }
        }
    }
}
