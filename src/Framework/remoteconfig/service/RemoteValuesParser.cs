using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Korvel.Core.RemoteConfigs.Service;

/// <summary>Reads a flat JSON object of remote values; anything else is refused.</summary>
public static class RemoteValuesParser
{
    public const int MaxLength = 1 << 20;

    /// <summary>Strings are taken as they are; other values as their JSON text (so lists may come as real arrays).</summary>
    public static Dictionary<string, string> Parse(string text)
    {
        if (text.Length > MaxLength)
        {
            throw new FormatException($"remote values are larger than {MaxLength} characters");
        }
        JToken root;
        try
        {
            using var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None, MaxDepth = 32 };
            root = JToken.ReadFrom(reader);
        }
        catch (JsonException e)
        {
            throw new FormatException($"remote values are not JSON: {e.Message}", e);
        }
        if (root is not JObject obj)
        {
            throw new FormatException($"remote values must be a JSON object, not {root.Type}");
        }
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var property in obj.Properties())
        {
            values[property.Name] = property.Value.Type switch
            {
                JTokenType.String => (string)property.Value!,
                JTokenType.Null => string.Empty,
                _ => property.Value.ToString(Formatting.None),
            };
        }
        return values;
    }
}
