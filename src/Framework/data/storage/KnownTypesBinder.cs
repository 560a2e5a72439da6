using Newtonsoft.Json.Serialization;

namespace Korvel.Core.Data;

/// <summary>
/// Admits only the registered record element types: a stored "$type" can never make the reader build
/// anything else. Names are written as "Full.Type.Name, AssemblyName", as stored texts expect.
/// </summary>
public sealed class KnownTypesBinder : ISerializationBinder
{
    private readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);

    public KnownTypesBinder(IEnumerable<Type> types)
    {
        foreach (var type in types)
        {
            _byName[Key(type.FullName!, type.Assembly.GetName().Name!)] = type;
        }
    }

    public Type BindToType(string? assemblyName, string typeName)
    {
        if (_byName.TryGetValue(Key(typeName, assemblyName ?? ""), out var type))
        {
            return type;
        }
        throw new Newtonsoft.Json.JsonSerializationException($"Type '{typeName}, {assemblyName}' is not a known record type");
    }

    public void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
    {
        assemblyName = serializedType.Assembly.GetName().Name;
        typeName = serializedType.FullName;
    }

    private static string Key(string typeName, string assemblyName) => typeName + ", " + assemblyName;
}
