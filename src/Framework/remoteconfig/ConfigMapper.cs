/*
 * Walks a config's fields by reflection and, for each one marked with a RemoteField, tries the
 * received text first, then the stored last good text, and otherwise leaves the field alone. The
 * attribute does the parsing, while the IRemoteConfigValues passed in supplies both texts, takes
 * new last good values and is told of each fallback. Nothing is touched until that source is
 * ready.
 */
using System.Reflection;
using Korvel.Core.RemoteConfigs.Attributes;
using StickyBlob.Engine.Logging;

namespace Korvel.Core.RemoteConfigs;

/// <summary>Applies remote values to the marked fields of a config, falling back to the last good values.</summary>
public static class ConfigMapper
{
    public static void SetRemappedData(RemoteConfig origin, IRemoteConfigValues remote)
    {
        if (!remote.IsReadyNow)
        {
            return;
        }
        foreach (var field in GetAllInstanceMembers(origin.GetType()))
        {
            var attribute = field.GetCustomAttributes<RemoteField>(inherit: true).FirstOrDefault();
            if (attribute is null)
            {
                continue;
            }
            var key = attribute.Name;
            var received = remote.GetConfig(key);
            // Only text that parsed becomes the new last good value, so a refused one can't
            // replace it. With "5" stored and "abc" received, an int field gets 5.
            if (attribute.TryParse(received, out var value))
            {
                remote.SetDefaultValue(key, received);
                field.SetValue(origin, value);
            }
            else if (attribute.TryParse(remote.GetDefaultConfig(key), out var fallback))
            {
                WarnRefused(origin, field, attribute, received, "the last good value is used");
                field.SetValue(origin, fallback);
                // Read back from the field, so the stored and reported text describes what the
                // config now holds.
                var applied = RemoteValueText.ToJson(field.GetValue(origin));
                remote.SetDefaultValue(key, applied);
                remote.HandleRemoteConfigIssue(key, received, applied);
            }
            else
            {
                WarnRefused(origin, field, attribute, received, "the authored value stays");
            }
        }
    }

    /// <summary>A value the remote sent that its field cannot take; an absent key is no problem and says nothing.</summary>
    internal static void WarnRefused(RemoteConfig origin, FieldInfo field, RemoteField attribute, string? received, string outcome)
    {
        if (string.IsNullOrEmpty(received))
        {
            return;
        }
        var shown = received.Length > 80 ? received[..80] + "…" : received;
        Log.Warning($"Remote config: '{attribute.Name}' is \"{shown}\", not {attribute.Expected} ({origin.GetType().Name}.{field.Name}); {outcome}");
    }

    /// <summary>Instance fields of the type and all its bases (private ones too), base classes first.</summary>
    public static List<FieldInfo> GetAllInstanceMembers(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            chain.Add(t);
        }
        chain.Reverse();
        var fields = new List<FieldInfo>();
        foreach (var t in chain)
        {
            // GetFields on a derived type leaves out private base fields, hence the walk;
            // DeclaredOnly keeps inherited ones from being listed twice.
            fields.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        }
        return fields;
    }
}
