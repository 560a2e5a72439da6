/*
 * Converts R3 reactive properties to and from JSON for the records that RecordJson handles. The
 * value type is known only at run time, so both directions reach Value by reflection and pass the
 * inner value to the same serializer, which keeps the shared settings in force for it.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using R3;

namespace Korvel.Core.Data;

/// <summary>
/// Writes a reactive value as {"Value": v, "HasValue": true}; reads "Value" back into the existing holder
/// (so read-only holders are filled in place) and ignores "HasValue".
/// </summary>
public sealed class ReactivePropertyConverter : JsonConverter
{
    /// <summary>
    /// Matches the exact generic type only, so a class derived from ReactiveProperty is not handled
    /// here.
    /// </summary>
    public override bool CanConvert(Type objectType) =>
        objectType.IsGenericType && objectType.GetGenericTypeDefinition() == typeof(ReactiveProperty<>);

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        if (value is null)
        {
            writer.WriteNull();
            return;
        }
        var current = value.GetType().GetProperty(nameof(ReactiveProperty<int>.Value))!.GetValue(value);
        writer.WriteStartObject();
        writer.WritePropertyName("Value");
        serializer.Serialize(writer, current);
        writer.WritePropertyName("HasValue");
        writer.WriteValue(true);
        writer.WriteEndObject();
    }

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        // A stored null leaves the holder as it is, so a get-only property keeps its constructed
        // default.
        if (reader.TokenType == JsonToken.Null)
        {
            return existingValue;
        }
        var valueType = objectType.GetGenericArguments()[0];
        var token = JObject.Load(reader);
        var holder = existingValue ?? Activator.CreateInstance(objectType)!;
        if (token.TryGetValue("Value", StringComparison.Ordinal, out var raw))
        {
            var value = raw.ToObject(valueType, serializer);
            objectType.GetProperty(nameof(ReactiveProperty<int>.Value))!.SetValue(holder, value);
        }
        return holder;
    }
}
