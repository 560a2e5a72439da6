/*
 * Keeps two name tables, one for components and one for configuration classes, that turn a name
 * written in content into a type. Register sorts a type into its table and files it under both its
 * short and its full name; RegisterAssembly does so for a whole assembly. The TryGet methods
 * succeed when exactly one type has the name, and otherwise return an error text for the caller to
 * report. Types must be registered before content that names them is loaded.
 */
using System.Reflection;
using StickyBlob.Engine.Core;

namespace StickyBlob.Engine.Content;

/// <summary>
/// The component and configuration classes that content may name. Content names a type by its class name
/// or full name; only registered types are ever created, so text from a file never picks an arbitrary type.
/// </summary>
public sealed class ContentTypeRegistry
{
    /// <summary>
    /// Guards both tables and the lists inside them, since content can load on a worker thread
    /// while types are being registered.
    /// </summary>
    private readonly object _gate = new();
    /// <summary>
    /// Each name maps to a list so that a clash is kept and reported at lookup, instead of the
    /// later type replacing the earlier one.
    /// </summary>
    private readonly Dictionary<string, List<Type>> _components = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Type>> _configs = new(StringComparer.Ordinal);

    /// <summary>The process-wide registry that assemblies register into at start-up.</summary>
    public static ContentTypeRegistry Default { get; } = new();

    /// <summary>Registers a concrete component type, or a configuration class with a parameterless constructor.</summary>
    public void Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type.IsAbstract || type.IsInterface || type.ContainsGenericParameters)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete type", nameof(type));
        }
        // Components are sorted out first, so the constructor requirement below does not apply to
        // them.
        if (typeof(Component).IsAssignableFrom(type))
        {
            Add(_components, type);
            return;
        }
        // Non-public constructors count too, so a class can hide its constructor from other code
        // and still be registered.
        if (!type.IsClass || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
        {
            throw new ArgumentException($"{type.FullName} needs a parameterless constructor to be a configuration class", nameof(type));
        }
        Add(_configs, type);
    }

    public void Register<T>() => Register(typeof(T));

    /// <summary>Registers every concrete component and <see cref="ConfigAsset"/> class of <paramref name="assembly"/>; returns how many.</summary>
    public int RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            // GetTypes throws if even one type cannot be loaded. The exception still carries those
            // that could, with null in place of the others, which is why the loop tests for null.
            types = e.Types;
        }
        var count = 0;
        foreach (var type in types)
        {
            if (type is null || type.IsAbstract || type.ContainsGenericParameters)
            {
                continue;
            }
            // Plain configuration classes are not picked up here and need their own Register call.
            // A ConfigAsset without a parameterless constructor is skipped, where Register would
            // throw.
            if (typeof(Component).IsAssignableFrom(type) ||
                (typeof(ConfigAsset).IsAssignableFrom(type) && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null))
            {
                Register(type);
                // Counts the types accepted on this call, including those registered before, so a
                // second run over the same assembly returns the same number.
                count++;
            }
        }
        return count;
    }

    public bool TryGetComponentType(string name, out Type? type, out string? error) => TryGet(_components, "component", name, out type, out error);

    public bool TryGetConfigType(string name, out Type? type, out string? error) => TryGet(_configs, "configuration class", name, out type, out error);

    private void Add(Dictionary<string, List<Type>> map, Type type)
    {
        lock (_gate)
        {
            AddName(map, type.Name, type);
            AddName(map, type.FullName ?? type.Name, type);
        }
    }

    private static void AddName(Dictionary<string, List<Type>> map, string name, Type type)
    {
        if (!map.TryGetValue(name, out var list))
        {
            map[name] = list = new List<Type>(1);
        }
        // Keeps repeated registration harmless. A type outside a namespace has equal short and
        // full names, and without this test it would be listed twice and look ambiguous with
        // itself.
        if (!list.Contains(type))
        {
            list.Add(type);
        }
    }

    private bool TryGet(Dictionary<string, List<Type>> map, string kind, string name, out Type? type, out string? error)
    {
        lock (_gate)
        {
            type = null;
            if (!map.TryGetValue(name, out var list) || list.Count == 0)
            {
                error = $"unknown {kind} '{name}'";
                return false;
            }
            // With A.Door and B.Door registered, "Door" finds two types and fails, while "A.Door"
            // finds one. The clash matters only to content that uses the short name.
            if (list.Count > 1)
            {
                error = $"{kind} name '{name}' is ambiguous ({string.Join(", ", list.Select(t => t.FullName))}); use the full name";
                return false;
            }
            type = list[0];
            error = null;
            return true;
        }
    }
}
