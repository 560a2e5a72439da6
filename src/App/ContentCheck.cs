/*
 * Gathers content problems in two passes and reports them as text with an exit code. Run prints
 * what Problems returns. Problems first collects structured errors from the general validator,
 * then from cross-checks against the manifest and from a layer check, and turns them into strings.
 * The state graph and sound checks come after that, because their readers report plain text that
 * goes straight into the string list. The manifest, loaded once in Problems, is shared by the
 * cross-checks, which only read it and append to the list they are handed.
 */
using StickyBlob.Engine.Animation;
using StickyBlob.Engine.Assets;
using StickyBlob.Engine.Audio;
using StickyBlob.Engine.Content;
using StickyBlob.Engine.Logging;
using StickyBlob.Game.Wiring;

namespace StickyBlob.App;

/// <summary>
/// The `validate` command: every content file the game reads (manifest, levels, templates, panels, configs, the state
/// graph, sound recipes) checked at once, each problem named with its file and JSON path.
/// </summary>
public static class ContentCheck
{
    private const string BLOB_TEMPLATE = "tpl-blob";
    private const string GAME_CORE_CONFIG = "GameCoreConfig";

    /// <summary>Prints every problem and a summary line; 0 when there is none, 1 otherwise.</summary>
    public static int Run(TextWriter output, string? contentRoot = null)
    {
        ArgumentNullException.ThrowIfNull(output);
        var problems = Problems(contentRoot ?? ContentTypes.ContentRoot);
        foreach (var problem in problems)
        {
            output.WriteLine(problem);
        }
        // One problem prints as "content: 1 problem", two as "content: 2 problems".
        output.WriteLine(problems.Count == 0 ? "content: no problems" : $"content: {problems.Count} problem{(problems.Count == 1 ? string.Empty : "s")}");
        return problems.Count == 0 ? 0 : 1;
    }

    /// <summary>Each problem once, as "file: $.json.path: what is wrong", in the order found.</summary>
    public static IReadOnlyList<string> Problems(string contentRoot)
    {
        ArgumentNullException.ThrowIfNull(contentRoot);
        var problems = new List<string>();
        var errors = new List<ContentError>(ContentValidator.ValidateAll(contentRoot, ContentTypes.CreateRegistry()));
        // The error list passed here is discarded; this load only supplies the manifest for the
        // checks below.
        var manifest = AssetManifest.Load(contentRoot, new List<ContentError>());
        CheckStartUp(manifest, errors);
        CheckLevelCatalogue(manifest, contentRoot, errors);
        // The layers the game names must be in the layer table, as the start-up check wants them.
        errors.AddRange(new StartupContent { Layers = StickyBlob.Game.Wiring.GameStartupContent.Requirements().Layers }.Check(contentRoot, ContentTypes.CreateRegistry())
            .Where(e => e.File == LayerTable.FileName));
        problems.AddRange(errors.Select(e => e.ToString()));
        CheckStateGraph(contentRoot, manifest, problems);
        CheckSounds(manifest, problems);
        // Two checks may find the same fault; lines that match character for character collapse
        // into the first one.
        return problems.Distinct(StringComparer.Ordinal).ToList();
    }

    /// <summary>
    /// Checks what the manifest must offer before a game can start: at least one labelled level,
    /// levels that are templates, and the player and blob templates. With no level at all, the loop
    /// over levels has nothing to visit, so just the first error is added.
    /// </summary>
    private static void CheckStartUp(AssetManifest manifest, List<ContentError> errors)
    {
        var levels = manifest.WithLabel(GameStartupContent.LEVEL_LABEL);
        if (levels.Count == 0)
        {
            errors.Add(new ContentError(AssetManifest.FileName, "$.assets", $"no asset is labelled '{GameStartupContent.LEVEL_LABEL}': the game has no level"));
        }
        foreach (var level in levels.Where(l => l.Type != AssetType.Template))
        {
            errors.Add(new ContentError(AssetManifest.FileName, "$.assets", $"level '{level.Id}' is a {level.Type.ToString().ToLowerInvariant()}, not a template"));
        }
        foreach (var id in new[] { GameStartupContent.PLAYER_TEMPLATE, BLOB_TEMPLATE })
        {
            // The pattern fails both for an id that is absent and for one of another asset type,
            // so both cases get the same message.
            if (manifest.FindById(id) is not { Type: AssetType.Template })
            {
                errors.Add(new ContentError(AssetManifest.FileName, "$.assets", $"the game needs a template with id '{id}'"));
            }
        }
    }

    // The game-core config's catalogue names each sub-level's asset; one that is not a template would fail to load in play.
    private static void CheckLevelCatalogue(AssetManifest manifest, string contentRoot, List<ContentError> errors)
    {
        // The config is looked up by address, unlike the templates above; a manifest without it
        // skips this check and adds no problem.
        if (manifest.FindByAddress(GAME_CORE_CONFIG) is not { } location)
        {
            return;
        }
        // The config is loaded through a database over a new world of its own, apart from any
        // world a game runs in.
        var assets = new AssetDatabase(new StickyBlob.Engine.Core.World(), contentRoot, ContentTypes.CreateRegistry());
        if (assets.LoadNow<Korvel.GameCore.Levels.GameCoreConfig>(location.Id, out _) is not { } config)
        {
            return; // the validator has named what is wrong with the file itself
        }
        // A config without this section counts as an empty catalogue: the loop is skipped, but the
        // check after it still runs.
        var catalogue = config.LevelsConfigAddressable?.Levels ?? [];
        for (var i = 0; i < catalogue.Length; i++)
        {
            if (manifest.FindById(catalogue[i]) is not { Type: AssetType.Template })
            {
                // The index is zero-based, so a bad third entry is reported at
                // $.LevelsConfigAddressable.Levels[2].
                errors.Add(new ContentError(location.File, $"$.LevelsConfigAddressable.Levels[{i}]", $"'{catalogue[i]}' is not a template of the manifest"));
            }
        }
        if (Korvel.GameCore.Levels.LevelsConfig.FindProblem(config.LevelsConfig?.Levels, config.LevelsConfigAddressable) is { } problem)
        {
            errors.Add(new ContentError(location.File, "$.LevelsConfig.Levels", problem));
        }
    }

    /// <summary>
    /// Finds the graph by its manifest id, reads the file and parses it with the game's state
    /// registry. A missing entry or an unreadable file becomes one problem and ends this check,
    /// without an exception reaching the caller.
    /// </summary>
    private static void CheckStateGraph(string contentRoot, AssetManifest manifest, List<string> problems)
    {
        if (manifest.FindById(GameStartupContent.STATE_GRAPH) is not { } location)
        {
            problems.Add($"{AssetManifest.FileName}: $.assets: the game needs the state graph with id '{GameStartupContent.STATE_GRAPH}'");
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
        // The return value is ignored since only the errors matter here; they are already text and
        // are added unchanged.
        AnimatorGraphReader.TryRead(text, file, GameInstaller.CreateStateRegistry(), out var errors);
        problems.AddRange(errors);
    }

    private static void CheckSounds(AssetManifest manifest, List<string> problems)
    {
        // Grouping by file means a recipe file shared by several manifest entries is read once.
        // Sound entries whose file does not end in .json are passed over.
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
                // Moves on to the next file, so one unreadable recipe file does not hide problems
                // in the others.
                continue;
            }
            List<SoundRecipe> recipes;
            // The reader reports a bad sound in the log and leaves it out; here each report is a problem.
            using (var log = Log.Capture())
            {
                // Must run while the capture is open, since the reader's reports are taken from
                // the captured entries.
                recipes = SoundRecipeReader.Read(text, group.Key);
                // Keeps warnings and worse whose message starts with this file's name and a colon;
                // other log lines are not content problems.
                problems.AddRange(log.Entries.Where(e => e.Level >= LogLevel.Warning && e.Message.StartsWith(group.Key + ":", StringComparison.Ordinal)).Select(e => e.Message));
            }
            // An entry's address must equal a recipe name exactly, case included. A sound the
            // reader left out can therefore give two problems: the logged reason and this missing
            // name.
            foreach (var location in group.Where(l => !recipes.Any(r => r.Name == l.Address)))
            {
                problems.Add($"{group.Key}: $.sounds: no sound named '{location.Address}' (manifest entry '{location.Id}')");
            }
        }
    }
}
