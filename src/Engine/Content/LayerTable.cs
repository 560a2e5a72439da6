using Newtonsoft.Json.Linq;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Logging;

namespace StickyBlob.Engine.Content;

/// <summary>The game's layer names from content (layers.json: {"layers": {"Stick": 8, ...}}), defined at start-up.</summary>
public static class LayerTable
{
    public const string FileName = "layers.json";

    /// <summary>Defines every listed layer; a bad entry is logged and skipped. Returns how many were defined.</summary>
    public static int Load(string contentRoot)
    {
        var errors = new List<ContentError>();
        var count = Load(contentRoot, errors).Count;
        foreach (var error in errors)
        {
            Log.Error(error.ToString());
        }
        return count;
    }

    /// <summary>
    /// Defines every listed layer and returns the names it defined with their numbers; each bad entry (or a missing
    /// or unreadable table) goes to <paramref name="errors"/>.
    /// </summary>
    public static IReadOnlyDictionary<string, int> Load(string contentRoot, List<ContentError> errors)
    {
        ArgumentNullException.ThrowIfNull(errors);
        var path = Path.Combine(contentRoot, FileName);
        if (!File.Exists(path))
        {
            errors.Add(new ContentError(FileName, string.Empty, "not found; only the built-in layers exist"));
            return Defined.None;
        }
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.Add(new ContentError(FileName, string.Empty, $"could not be read: {e.Message}"));
            return Defined.None;
        }
        if (ContentJson.Parse(FileName, text, errors) is not { } root)
        {
            return Defined.None;
        }
        if (root is not JObject rootObject || rootObject["layers"] is not JObject layers)
        {
            errors.Add(new ContentError(FileName, "$.layers", "expected an object of layer name to number"));
            return Defined.None;
        }
        var defined = new Dictionary<string, int>(StringComparer.Ordinal);
        var named = new Dictionary<long, string>();
        foreach (var property in layers.Properties())
        {
            var at = ContentJson.PathOf(property.Value);
            if (property.Value.Type != JTokenType.Integer || (long)property.Value is < 8 or >= LayerNames.LayerCount || string.IsNullOrWhiteSpace(property.Name))
            {
                errors.Add(new ContentError(FileName, at, $"expected a layer number from 8 to 31, found {ContentJson.Describe(property.Value)}"));
                continue;
            }
            var number = (long)property.Value;
            if (named.TryGetValue(number, out var first))
            {
                // A second name would rename the layer and leave the first name with none.
                errors.Add(new ContentError(FileName, at, $"layer {number} is already named '{first}'"));
                continue;
            }
            named[number] = property.Name;
            LayerNames.Define((int)number, property.Name);
            defined[property.Name] = (int)number;
        }
        return defined;
    }

    private static class Defined
    {
        public static readonly IReadOnlyDictionary<string, int> None = new Dictionary<string, int>();
    }
}
