using Modules.Core.Modules.Scripts.Model.Item.Currency;
using Newtonsoft.Json;

namespace Korvel.Core.Data;

/// <summary>The one set of JSON rules every stored record is written and read with.</summary>
public static class RecordJson
{
    private static readonly List<Type> ItemTypes = new() { typeof(CoinsCurrency), typeof(CrystalsCurrency) };
    private static JsonSerializerSettings? _settings;

    /// <summary>Admits another concrete item type for "$type" (call before the first load).</summary>
    public static void RegisterItemType(Type type)
    {
        if (!ItemTypes.Contains(type))
        {
            ItemTypes.Add(type);
            _settings = null;
        }
    }

    public static JsonSerializerSettings Settings => _settings ??= new JsonSerializerSettings
    {
        Formatting = Formatting.Indented,
        NullValueHandling = NullValueHandling.Ignore,
        TypeNameHandling = TypeNameHandling.Auto,
        SerializationBinder = new KnownTypesBinder(ItemTypes),
        MetadataPropertyHandling = MetadataPropertyHandling.Default,
        ObjectCreationHandling = ObjectCreationHandling.Auto,
        Converters = { new ReactivePropertyConverter() },
        Culture = System.Globalization.CultureInfo.InvariantCulture,
    };

    /// <summary>The stored text of a record; lines end in "\n" on every platform.</summary>
    public static string Serialize(object record)
    {
        var text = new StringWriter(System.Globalization.CultureInfo.InvariantCulture) { NewLine = "\n" };
        using (var writer = new JsonTextWriter(text) { Formatting = Formatting.Indented })
        {
            JsonSerializer.Create(Settings).Serialize(writer, record, record.GetType());
        }
        return text.ToString();
    }

    public static object? Deserialize(string text, Type recordType) => JsonConvert.DeserializeObject(text, recordType, Settings);
}
