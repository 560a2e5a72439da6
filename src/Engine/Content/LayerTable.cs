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
        var path = Path.Combine(contentRoot, FileName);
        if (!File.Exists(path))
        {
            Log.Warning($"{FileName}: not found; only the built-in layers exist");
            return 0;
        }
        JObject root;
        try
        {
            root = JObject.Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or Newtonsoft.Json.JsonException)
        {
            Log.Error($"{FileName}: $: {e.Message}");
            return 0;
        }
        if (root["layers"] is not JObject layers)
        {
            Log.Error($"{FileName}: $.layers: expected an object of layer name to number");
            return 0;
        }
        var count = 0;
        foreach (var property in layers.Properties())
        {
            if (property.Value.Type != JTokenType.Integer || (int)property.Value is < 8 or >= LayerNames.LayerCount || string.IsNullOrWhiteSpace(property.Name))
            {
                Log.Error($"{FileName}: $.layers.{property.Name}: expected a layer number from 8 to 31");
                continue;
            }
            LayerNames.Define((int)property.Value, property.Name);
            count++;
        }
        return count;
    }
}
