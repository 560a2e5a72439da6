using System.Reflection;
using Korvel.Core.RemoteConfigs.Attributes;
using Newtonsoft.Json;

namespace Korvel.Core.RemoteConfigs;

public static class RemoteConfigExtensions
{
    /// <summary>Remote key → JSON of the field's current value; two fields with one key are an error.</summary>
    public static Dictionary<string, string> GetRemappedData(this RemoteConfig origin)
    {
        var data = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (field, attribute) in OwnRemoteFields(origin.GetType()))
        {
            data.Add(attribute.Name, RemoteValueText.ToJson(field.GetValue(origin)));
        }
        return data;
    }

    public static void SetJson(this RemoteConfig origin, string fieldName, string value)
    {
        foreach (var (field, attribute) in OwnRemoteFields(origin.GetType()))
        {
            if (attribute.Name != fieldName)
            {
                continue;
            }
            if (attribute.TryParse(value, out var parsed))
            {
                field.SetValue(origin, parsed);
            }
            else
            {
                ConfigMapper.WarnRefused(origin, field, attribute, value, "the value stays");
            }
        }
    }

    /// <summary>The fields the type itself reports: its own of any access and its bases' non-private ones.</summary>
    private static IEnumerable<(FieldInfo Field, RemoteField Attribute)> OwnRemoteFields(Type type)
    {
        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var attribute = field.GetCustomAttributes<RemoteField>(inherit: true).FirstOrDefault();
            if (attribute is not null)
            {
                yield return (field, attribute);
            }
        }
    }
}

/// <summary>The stored text of a value: its JSON form, with enum members by name so the text reads back.</summary>
internal static class RemoteValueText
{
    public static string ToJson(object? value) =>
        value is Enum e ? e.ToString() : JsonConvert.SerializeObject(value);
}
