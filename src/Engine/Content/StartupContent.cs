using StickyBlob.Engine.Animation;
using StickyBlob.Engine.Assets;

namespace StickyBlob.Engine.Content;

/// <summary>
/// The content a game cannot run without, checked before anything starts: the manifest, the layer table's
/// entries it names, assets that must load, its state graph and at least one asset of a label (the levels).
/// Content outside this list may be damaged and is reported when it loads, as ever.
/// </summary>
public sealed class StartupContent
{
    /// <summary>Layer names the layer table must define.</summary>
    public IReadOnlyList<string> Layers { get; init; } = [];

    /// <summary>Asset ids that must be in the manifest and load without a problem.</summary>
    public IReadOnlyList<string> Assets { get; init; } = [];

    /// <summary>The id of the state graph (a text asset), read with <see cref="StateBehaviours"/>.</summary>
    public string? StateGraph { get; init; }

    public AnimatorBehaviourRegistry? StateBehaviours { get; init; }

    /// <summary>A label of which at least one asset must load (the levels).</summary>
    public string? AtLeastOneOf { get; init; }

    /// <summary>Every problem that stops the game from starting; empty when it can. Defines the table's layers.</summary>
    public IReadOnlyList<ContentError> Check(string contentRoot, ContentTypeRegistry types)
    {
        ArgumentNullException.ThrowIfNull(contentRoot);
        ArgumentNullException.ThrowIfNull(types);
        var problems = new List<ContentError>();
        CheckLayers(contentRoot, problems);

        var manifestErrors = new List<ContentError>();
        var manifest = AssetManifest.Load(contentRoot, manifestErrors);
        if (manifest.Locations.Count == 0)
        {
            problems.AddRange(manifestErrors);
            problems.Add(new ContentError(AssetManifest.FileName, "$.assets", "no asset is listed; the game has nothing to run"));
            return problems;
        }
        foreach (var id in Assets)
        {
            if (Required(manifest, id, manifestErrors, problems) is { } location)
            {
                var errors = new List<ContentError>();
                if (ContentLoader.Load(location, null, types, manifest, errors, null) is null || errors.Count > 0)
                {
                    problems.AddRange(errors.Count > 0 ? errors : [new ContentError(location.File, string.Empty, $"asset '{id}' did not load")]);
                }
            }
        }
        if (StateGraph is { } graphId && Required(manifest, graphId, manifestErrors, problems) is { } graph)
        {
            CheckStateGraph(graph, problems);
        }
        if (AtLeastOneOf is { } label)
        {
            CheckOneLoads(manifest, label, types, problems);
        }
        return problems;
    }

    private void CheckLayers(string contentRoot, List<ContentError> problems)
    {
        var errors = new List<ContentError>();
        // The table itself must name them: a name defined earlier in this process proves nothing about the content.
        var defined = LayerTable.Load(contentRoot, errors);
        foreach (var name in Layers)
        {
            if (defined.ContainsKey(name))
            {
                continue;
            }
            var entry = errors.FirstOrDefault(e => e.JsonPath == ContentJson.PathOf($"layers.{name}"));
            problems.Add(entry is not null
                ? entry with { Message = $"{entry.Message}; the game needs the layer '{name}'" }
                : errors.FirstOrDefault(e => e.JsonPath is "" or "$" or "$.layers") is { } table
                    ? table with { Message = $"{table.Message}; the game needs the layer '{name}'" }
                    : new ContentError(LayerTable.FileName, "$.layers", $"no layer '{name}' (the game needs it: a number from 8 to 31)"));
        }
    }

    private static AssetLocation? Required(AssetManifest manifest, string id, List<ContentError> manifestErrors, List<ContentError> problems)
    {
        if (manifest.FindById(id) is { } location)
        {
            return location;
        }
        // An entry left out for a problem names it better than its absence does.
        problems.AddRange(manifestErrors);
        manifestErrors.Clear();
        problems.Add(new ContentError(AssetManifest.FileName, "$.assets", $"no asset '{id}'; the game cannot run without it"));
        return null;
    }

    private void CheckStateGraph(AssetLocation graph, List<ContentError> problems)
    {
        string text;
        try
        {
            text = File.ReadAllText(graph.FullPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add(new ContentError(graph.File, string.Empty, $"could not be read: {e.Message}"));
            return;
        }
        AnimatorGraphReader.TryRead(text, graph.File, StateBehaviours ?? new AnimatorBehaviourRegistry(), out var errors);
        var prefix = graph.File + ": ";
        foreach (var error in errors)
        {
            var rest = error.StartsWith(prefix, StringComparison.Ordinal) ? error[prefix.Length..] : error;
            var split = rest.IndexOf(": ", StringComparison.Ordinal);
            var at = split > 0 ? rest[..split] : string.Empty;
            problems.Add(split > 0
                ? new ContentError(graph.File, at.StartsWith('$') ? at : ContentJson.PathOf(at), rest[(split + 2)..])
                : new ContentError(graph.File, string.Empty, rest));
        }
    }

    private static void CheckOneLoads(AssetManifest manifest, string label, ContentTypeRegistry types, List<ContentError> problems)
    {
        var candidates = manifest.WithLabel(label);
        ContentError? first = null;
        foreach (var location in candidates)
        {
            var errors = new List<ContentError>();
            if (ContentLoader.Load(location, null, types, manifest, errors, null) is not null && errors.Count == 0)
            {
                return;
            }
            first ??= errors.FirstOrDefault() ?? new ContentError(location.File, string.Empty, $"asset '{location.Id}' did not load");
        }
        problems.Add(candidates.Count == 0
            ? new ContentError(AssetManifest.FileName, "$.assets", $"no asset labelled '{label}'; the game needs at least one")
            : first! with { Message = $"{first!.Message} (and no other asset labelled '{label}' loads either)" });
    }
}
