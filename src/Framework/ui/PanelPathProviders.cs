using System.Reflection;

namespace Korvel.Core.UI;

/// <summary>The classes marked <see cref="AssetPathProviderAttribute"/> (static classes of panel-id constants) in the loaded assemblies.</summary>
internal static class PanelPathProviders
{
    // Scanning every assembly is slow; the set only grows when assemblies load, which the game does not do at run time.
    private static readonly Lazy<IReadOnlyList<Type>> s_found = new(Scan);

    public static IReadOnlyList<Type> Find() => s_found.Value;

    private static IReadOnlyList<Type> Scan()
    {
        var found = new List<Type>();
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type?[] types;
            try
            {
                types = assembly.IsDynamic ? assembly.GetTypes() : assembly.GetExportedTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types;
            }
            catch (NotSupportedException)
            {
                continue;
            }
            foreach (var type in types)
            {
                if (type is { IsClass: true, IsAbstract: true, IsSealed: true } && type.IsDefined(typeof(AssetPathProviderAttribute), inherit: false))
                {
                    found.Add(type);
                }
            }
        }
        return found;
    }
}
