/*
 * Works out by reflection what a container must fill in for a type, and keeps the answer for the
 * life of the process. For is the way in: on a cache miss the private constructor picks a
 * constructor, then collects the marked members and methods. Both collectors walk the class chain
 * twice, from derived to base so that an override hides what it overrides, then from base to
 * derived to fix the order of injection. A type that cannot be constructed still gets an entry,
 * with the reason stored as text, while a generic marked method throws.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace StickyBlob.Engine.Injection;

/// <summary>
/// The injection points of one type, found once by reflection and cached for every later
/// construction and injection: the constructor to call, then fields and properties, then methods,
/// base class members first.
/// </summary>
internal sealed class InjectTypeInfo
{
    /// <summary>
    /// DeclaredOnly limits each reflection call to one class, so the walks meet no inherited member
    /// twice and still reach private members of base classes, which a lookup on the derived type
    /// leaves out.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    // Tests and loaders may build containers on several threads; the cache is the only shared state.
    private static readonly ConcurrentDictionary<Type, InjectTypeInfo> Cache = new();

    private InjectTypeInfo(Type type)
    {
        Type = type;
        Constructor = PickConstructor(type, out var problem);
        ConstructionProblem = problem;
        ConstructorParameters = Constructor?.GetParameters().Select(InjectableMember.ForParameter).ToArray() ?? Array.Empty<InjectableMember>();
        Members = FindMembers(type);
        Methods = FindMethods(type);
    }

    public Type Type { get; }

    /// <summary>Null for value types without a declared constructor (they use their default) and for types that cannot be built.</summary>
    public ConstructorInfo? Constructor { get; }

    /// <summary>Why the type cannot be constructed, or null when it can.</summary>
    public string? ConstructionProblem { get; }

    public InjectableMember[] ConstructorParameters { get; }

    public InjectableMember[] Members { get; }

    public InjectMethod[] Methods { get; }

    /// <summary>
    /// Threads racing on one type may each build an entry, but all receive the one that was stored.
    /// If building throws, nothing is cached and the next call tries again.
    /// </summary>
    public static InjectTypeInfo For(Type type) => Cache.GetOrAdd(type, static t => new InjectTypeInfo(t));

    private static ConstructorInfo? PickConstructor(Type type, out string? problem)
    {
        problem = null;
        if (type.IsAbstract || type.IsInterface)
        {
            problem = $"Cannot create '{TypeNames.Of(type)}': it is abstract or an interface";
            return null;
        }
        if (type.ContainsGenericParameters)
        {
            problem = $"Cannot create '{TypeNames.Of(type)}': it is an open generic type";
            return null;
        }
        var all = type.GetConstructors(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        var marked = all.Where(c => c.IsDefined(typeof(InjectAttribute), false)).ToArray();
        if (marked.Length > 1)
        {
            problem = $"Cannot create '{TypeNames.Of(type)}': more than one constructor is marked [Inject]";
            return null;
        }
        if (marked.Length == 1)
        {
            return marked[0];
        }
        // The public constructor with most parameters; a type with only hidden constructors still gets one.
        var pool = all.Where(c => c.IsPublic).ToArray();
        if (pool.Length == 0)
        {
            pool = all;
        }
        // The sort is stable, so on equal parameter counts the constructor reflection listed first
        // wins. With counts 0, 2 and 3, the one with 3 is chosen.
        var chosen = pool.OrderByDescending(c => c.GetParameters().Length).FirstOrDefault();
        // A struct without declared constructors leaves both the constructor and the problem null,
        // so a null constructor alone does not mean failure.
        if (chosen is null && !type.IsValueType)
        {
            problem = $"Cannot create '{TypeNames.Of(type)}': it has no constructor";
        }
        return chosen;
    }

    private static List<Type> HierarchyBaseFirst(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            // Inserting at the front reverses the walk: for C deriving from B deriving from A, the
            // result is A, B, C.
            chain.Insert(0, t);
        }
        return chain;
    }

    private static InjectableMember[] FindMembers(Type type)
    {
        var members = new List<InjectableMember>();
        // Virtual properties are taken at their most derived declaration only, so an override is set once.
        var seenAccessors = new HashSet<MethodInfo>();
        var propertiesByLevel = new Dictionary<Type, List<InjectableMember>>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var level = new List<InjectableMember>();
            foreach (var property in t.GetProperties(Declared))
            {
                // An override and the property it overrides share one base definition, which makes
                // it the key for spotting repeats. A property hidden with new has its own and is
                // kept separately.
                var accessor = (property.GetMethod ?? property.SetMethod)?.GetBaseDefinition();
                if (accessor is not null && !seenAccessors.Add(accessor))
                {
                    continue;
                }
                // With inherit set, this static lookup also finds a mark on the overridden
                // property, so an override need not repeat [Inject].
                if (Attribute.GetCustomAttribute(property, typeof(InjectAttribute), inherit: true) is InjectAttribute attribute)
                {
                    level.Add(InjectableMember.ForProperty(property, attribute));
                }
            }
            propertiesByLevel[t] = level;
        }
        foreach (var t in HierarchyBaseFirst(type))
        {
            foreach (var field in t.GetFields(Declared))
            {
                if (field.GetCustomAttribute<InjectAttribute>(inherit: false) is { } attribute)
                {
                    members.Add(InjectableMember.ForField(field, attribute));
                }
            }
            // Within one class, fields come before properties. The lookup cannot miss, because
            // both loops cover the same chain.
            members.AddRange(propertiesByLevel[t]);
        }
        return members.ToArray();
    }

    private static InjectMethod[] FindMethods(Type type)
    {
        var seen = new HashSet<MethodInfo>();
        var byLevel = new Dictionary<Type, List<InjectMethod>>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var level = new List<InjectMethod>();
            foreach (var method in t.GetMethods(Declared))
            {
                // An overridden method is listed once, at its most derived class, and so runs
                // after the marked methods of the base classes.
                if (!seen.Add(method.GetBaseDefinition()))
                {
                    continue;
                }
                if (Attribute.GetCustomAttribute(method, typeof(InjectAttribute), inherit: true) is not InjectAttribute)
                {
                    continue;
                }
                if (method.ContainsGenericParameters)
                {
                    throw new InjectionException($"Method '{method.Name}' of '{TypeNames.Of(t)}' is generic and cannot be injected");
                }
                level.Add(new InjectMethod(method));
            }
            byLevel[t] = level;
        }
        return HierarchyBaseFirst(type).SelectMany(t => byLevel[t]).ToArray();
    }
}
