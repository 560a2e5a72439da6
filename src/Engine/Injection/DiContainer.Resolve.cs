/*
 * Turns a contract and optional id into instances. Requests for one instance go through
 * TryResolveCore and requests for lists through CollectAll; both reach Provide, which takes the
 * bare instance from Produce and wraps it with Decorate. Produce returns the cached instance or
 * makes one from the binding's source, which can re-enter this code for dependencies. While
 * something is being made its key sits on _building, so a request that comes back to it is
 * reported as a cycle instead of recursing forever.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using StickyBlob.Engine.Core;

namespace StickyBlob.Engine.Injection;

// Resolving: a contract and id are looked up in this container, then its parents; the first
// container with a match provides it. Lists gather every match, parents first.
public sealed partial class DiContainer
{
    /// <summary>The instance bound under T without an id; throws "Binding 'T' not found" when there is none.</summary>
    public T Resolve<T>() => (T)Resolve(typeof(T))!;

    public object? Resolve(Type contract) => ResolveRequired(contract, null);

    /// <summary>The instance bound under T with this id; throws "Binding 'T (id: x)' not found" when there is none.</summary>
    public T ResolveId<T>(object id) => (T)ResolveId(typeof(T), id)!;

    public object? ResolveId(Type contract, object id)
    {
        ArgumentNullException.ThrowIfNull(id);
        return ResolveRequired(contract, id);
    }

    /// <summary>
    /// False means only that nothing matched; an ambiguous match, a cycle or a failure while making
    /// the instance still throws.
    /// </summary>
    public bool TryResolve<T>([MaybeNullWhen(false)] out T value) => TryResolveTyped(null, out value);

    public bool TryResolve(Type contract, out object? value)
    {
        ArgumentNullException.ThrowIfNull(contract);
        return TryResolveCore(contract, null, true, null, null, out value);
    }

    public bool TryResolveId<T>(object id, [MaybeNullWhen(false)] out T value)
    {
        ArgumentNullException.ThrowIfNull(id);
        return TryResolveTyped(id, out value);
    }

    /// <summary>Every instance bound under T with that id, parent containers' first, each in binding order; empty when none.</summary>
    public List<T> ResolveAll<T>(object? id = null)
    {
        var items = new List<object?>();
        CollectAll(typeof(T), id, items);
        var result = new List<T>(items.Count);
        foreach (var item in items)
        {
            result.Add((T)item!);
        }
        return result;
    }

    public List<object?> ResolveAll(Type contract, object? id = null)
    {
        ArgumentNullException.ThrowIfNull(contract);
        var items = new List<object?>();
        CollectAll(contract, id, items);
        return items;
    }

    /// <summary>Whether this container or a parent has a binding of T with that id.</summary>
    public bool HasBinding<T>(object? id = null) => HasBinding(typeof(T), id);

    /// <summary>
    /// Looks at binding statements only, so it can be false for a List of T that TryResolve would
    /// still supply as an empty list. It is also true when several bindings match and Resolve would
    /// throw.
    /// </summary>
    public bool HasBinding(Type contract, object? id = null)
    {
        ArgumentNullException.ThrowIfNull(contract);
        for (var c = this; c is not null; c = c.Parent)
        {
            if (c._byContract.TryGetValue(contract, out var list) && list.Exists(b => Equals(b.Id, id)))
            {
                return true;
            }
        }
        return contract == typeof(DiContainer) && id is null;
    }

    private bool TryResolveTyped<T>(object? id, [MaybeNullWhen(false)] out T value)
    {
        if (TryResolveCore(typeof(T), id, true, null, null, out var found))
        {
            // The found value can be null even on success, for instance when a method binding
            // returned null.
            value = (T)found!;
            return true;
        }
        value = default;
        return false;
    }

    private object? ResolveRequired(Type contract, object? id)
    {
        ArgumentNullException.ThrowIfNull(contract);
        if (TryResolveCore(contract, id, false, null, null, out var value))
        {
            return value;
        }
        throw InjectionException.NotFound("Binding", TypeNames.OfBinding(contract, id));
    }

    /// <summary>
    /// The optional flag, objectType and memberName do not affect the lookup; they only travel in
    /// the InjectContext that a method binding receives.
    /// </summary>
    private bool TryResolveCore(Type contract, object? id, bool optional, Type? objectType, string? memberName, out object? value)
    {
        ThrowIfDisposed();
        // Ambiguity is judged per container: one match in a child wins even if its parent holds
        // two.
        for (var c = this; c is not null; c = c.Parent)
        {
            var binding = c.FindOnly(contract, id);
            if (binding is not null)
            {
                // Provide runs on the container that owns the binding, so dependencies are looked
                // up from there upwards and its decorators apply. An object bound in a parent
                // therefore does not receive a child's bindings.
                value = c.Provide(binding, contract, new InjectContext(c, contract, id, optional, objectType, memberName));
                return true;
            }
        }
        // Checked after the bindings, so an explicit binding of DiContainer wins; otherwise the
        // caller gets the container it asked, not a parent.
        if (contract == typeof(DiContainer) && id is null)
        {
            value = this;
            return true;
        }
        // Reached only when the collection type itself is not bound. It succeeds even with no
        // elements, so an optional list member receives an empty list, not its fallback.
        if (TryGetElementType(contract, out var element, out var asArray))
        {
            value = BuildCollection(element, id, asArray);
            return true;
        }
        value = null;
        return false;
    }

    private Binding? FindOnly(Type contract, object? id)
    {
        if (!_byContract.TryGetValue(contract, out var list))
        {
            return null;
        }
        Binding? match = null;
        var count = 0;
        foreach (var binding in list)
        {
            // Equals treats two nulls as equal, so a null id matches just the bindings without
            // one.
            if (Equals(binding.Id, id))
            {
                match ??= binding;
                count++;
            }
        }
        if (count > 1)
        {
            throw new InjectionException($"Binding '{TypeNames.OfBinding(contract, id)}' is ambiguous: {count} bindings match; resolve a list instead");
        }
        return match;
    }

    private void CollectAll(Type contract, object? id, List<object?> into)
    {
        ThrowIfDisposed();
        // Recursing before adding puts the outermost parent's items first, and each level provides
        // its own bindings with its own decorators.
        Parent?.CollectAll(contract, id, into);
        if (!_byContract.TryGetValue(contract, out var list))
        {
            return;
        }
        // Iterates over a copy because making an instance can run code that binds or unbinds this
        // contract, which would break enumeration of the live list.
        foreach (var binding in list.ToArray())
        {
            if (Equals(binding.Id, id))
            {
                into.Add(Provide(binding, contract, new InjectContext(this, contract, id, false, null, null)));
            }
        }
    }

    private object BuildCollection(Type element, object? id, bool asArray)
    {
        var items = new List<object?>();
        CollectAll(element, id, items);
        if (asArray)
        {
            var array = Array.CreateInstance(element, items.Count);
            for (var i = 0; i < items.Count; i++)
            {
                array.SetValue(items[i], i);
            }
            return array;
        }
        // The count argument sets only the capacity; the list starts empty. A List fits each of
        // the interfaces TryGetElementType accepts.
        var typed = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element), items.Count)!;
        foreach (var item in items)
        {
            typed.Add(item);
        }
        return typed;
    }

    private static bool TryGetElementType(Type type, [MaybeNullWhen(false)] out Type element, out bool asArray)
    {
        // A two-dimensional array is not treated as a list request, while a jagged int[][] asks
        // for all bindings of int[].
        asArray = type.IsArray && type.GetArrayRank() == 1;
        if (asArray)
        {
            element = type.GetElementType()!;
            return true;
        }
        if (type.IsGenericType)
        {
            var definition = type.GetGenericTypeDefinition();
            if (definition == typeof(List<>) || definition == typeof(IList<>) || definition == typeof(ICollection<>)
                || definition == typeof(IEnumerable<>) || definition == typeof(IReadOnlyList<>) || definition == typeof(IReadOnlyCollection<>))
            {
                element = type.GetGenericArguments()[0];
                return true;
            }
        }
        element = null;
        return false;
    }

    /// <summary>The binding's instance, wrapped by this container's decorators of the contract.</summary>
    private object? Provide(Binding binding, Type contract, InjectContext context)
    {
        // Decoration comes after caching, so the binding's cache holds the bare instance and each
        // contract can be wrapped differently.
        var instance = Produce(binding, context);
        if (_decorators.TryGetValue(contract, out var decorators) && decorators.Count > 0)
        {
            instance = Decorate(binding, contract, instance, decorators);
        }
        return instance;
    }

    /// <summary>The binding's own instance: cached, or made now under cycle detection.</summary>
    private object? Produce(Binding binding, InjectContext context)
    {
        if (binding.TryGetCached(out var cached))
        {
            if (binding.Source == BindingSource.Instance && cached is not null)
            {
                // An object queued for injection may be requested before the container starts;
                // filling it here keeps the receiver from seeing it without its members set.
                InjectIfQueued(cached);
            }
            return cached;
        }
        // Must stay outside the try: if it throws, nothing was pushed, and the finally would
        // remove another entry. A single already cached returned above, so only unfinished or
        // transient bindings can be caught in a cycle.
        EnterBuilding(binding);
        try
        {
            switch (binding.Source)
            {
                case BindingSource.New:
                    // Cached before its members are injected, so field and method cycles between singles resolve.
                    return Create(binding.Concrete, null, binding.SetCached);
                case BindingSource.Method:
                {
                    // Cached only once the method returns, so a method that resolves its own
                    // binding is reported as a cycle. The result gets no member injection here.
                    var made = binding.Method!(context);
                    binding.SetCached(made);
                    return made;
                }
                case BindingSource.ComponentInNewPrefab:
                {
                    var made = ComponentFromCopy(binding);
                    binding.SetCached(made);
                    return made;
                }
                case BindingSource.Resolve:
                {
                    // A full lookup without an id, so the value arrives already wrapped by any
                    // decorators of the concrete type.
                    var made = ResolveRequired(binding.Concrete, null);
                    binding.SetCached(made);
                    return made;
                }
                default:
                    throw new InjectionException($"Binding '{binding.Describe()}' has no source");
            }
        }
        finally
        {
            _building.RemoveAt(_building.Count - 1);
        }
    }

    private object ComponentFromCopy(Binding binding)
    {
        var copy = binding.CreateCopy!() ?? throw new InjectionException($"The template copy for '{binding.Describe()}' is null");
        // The whole copy is injected, not just the component returned, so its other components are
        // filled too.
        InjectGameObject(copy);
        return FindComponent(copy, binding.Concrete)
            ?? throw InjectionException.NotFound("Component", TypeNames.Of(binding.Concrete));
    }

    private static Component? FindComponent(GameObject root, Type type)
    {
        var all = new List<Component>();
        root.GetComponentsInChildren(all, includeInactive: true);
        return all.Find(type.IsInstanceOfType);
    }

    private object? Decorate(Binding binding, Type contract, object? inner, List<Type> decorators)
    {
        var count = decorators.Count;
        // Transient bindings skip the stored wrapper and get new decorators on each resolve.
        if (binding.MakesOneInstance && binding.TryGetDecorated(contract, inner, count, out var outer))
        {
            return outer;
        }
        // Produce has already popped the binding, so decorating needs its own key. Records compare
        // by value, so a new Decoration with the same binding and contract matches the one on the
        // stack.
        EnterBuilding(new Decoration(binding, contract));
        try
        {
            var current = inner;
            for (var i = 0; i < count; i++)
            {
                // Each decorator takes the previous result as its contract-typed argument: with
                // decorators A then B, B is outermost and holds A, which holds the inner instance.
                // ResolvePoint offers arguments only to points without an id.
                current = Create(decorators[i], ExtraArgs.Of(contract, current), null);
            }
            if (binding.MakesOneInstance)
            {
                binding.SetDecorated(contract, inner, count, current);
            }
            return current;
        }
        finally
        {
            _building.RemoveAt(_building.Count - 1);
        }
    }

    private void EnterBuilding(object key)
    {
        var at = _building.IndexOf(key);
        if (at >= 0)
        {
            // Skips the entries that merely led to the cycle: with X, A, B on the stack and A
            // requested again, the message reads A -> B -> A.
            var path = _building.Skip(at).Append(key).Select(Describe);
            throw new InjectionException("Circular dependency: " + string.Join(" -> ", path));
        }
        _building.Add(key);

        static string Describe(object entry) => entry switch
        {
            Binding b => b.Describe(),
            Decoration d => $"decorators of {TypeNames.Of(d.Contract)}",
            _ => entry.ToString() ?? "?",
        };
    }

    /// <summary>Marks the decoration of one binding under one contract while its decorators are built.</summary>
    private sealed record Decoration(Binding Binding, Type Contract);
}
