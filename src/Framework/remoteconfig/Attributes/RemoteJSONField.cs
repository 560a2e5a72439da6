using Newtonsoft.Json;

namespace Korvel.Core.RemoteConfigs.Attributes;

/// <summary>JSON text read into <see cref="ObjectType"/>; type names in remote text are never honoured.</summary>
public sealed class RemoteJSONField(string name, Type objectType) : RemoteField(name)
{
    public override string Expected => $"JSON of a {ObjectType.Name}";

    private static readonly JsonSerializerSettings Settings = new() { TypeNameHandling = TypeNameHandling.None };

    public Type ObjectType { get; } = objectType;

    public override bool TryParse(string? stringValue, out object? convertedValue)
    {
        convertedValue = null;
        if (string.IsNullOrWhiteSpace(stringValue))
        {
            return false;
        }
        try
        {
            convertedValue = JsonConvert.DeserializeObject(stringValue, ObjectType, Settings);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidCastException or FormatException)
        {
            return false;
        }
        // The text "null" would clear a list or object field the game reads without a check.
        return convertedValue is not null;
    }
}
