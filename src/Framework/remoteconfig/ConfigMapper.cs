using System.Reflection;
using Korvel.Core.RemoteConfigs.Attributes;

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
            if (attribute.TryParse(received, out var value))
            {
                remote.SetDefaultValue(key, received);
                field.SetValue(origin, value);
            }
            else if (attribute.TryParse(remote.GetDefaultConfig(key), out var fallback))
            {
                field.SetValue(origin, fallback);
                var applied = RemoteValueText.ToJson(field.GetValue(origin));
                remote.SetDefaultValue(key, applied);
                remote.HandleRemoteConfigIssue(key, received, applied);
            }
        }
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
            fields.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        }
        return fields;
    }
}
