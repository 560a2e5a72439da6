/*
 * Holds what one binding statement has been told, plus what it has already made. Binder steps fill
 * the settable properties after construction; the container then asks TryGetCached before making
 * an instance and passes the result to SetCached. A finished instance lives in one of three
 * places, chosen by Source and Scope: the Instance property, the owner's slot for the concrete
 * type, or this object's own cache. Decorated wrappers are stored apart from the bare instance
 * they wrap.
 */
using StickyBlob.Engine.Core;

namespace StickyBlob.Engine.Injection;

/// <summary>One binding statement: its contracts, id, source, scope and cached instance.</summary>
internal sealed class Binding
{
    private object? _cached;
    /// <summary>
    /// Kept beside _cached because a made instance can be null, and a cached null must still count
    /// as made.
    /// </summary>
    private bool _hasCached;
    private Dictionary<Type, DecoratedEntry>? _decorated;

    public Binding(DiContainer owner, Type[] contracts, int sequence)
    {
        Owner = owner;
        Contracts = new List<Type>(contracts);
        Sequence = sequence;
        DefaultConcrete = contracts.Length > 0 ? contracts[0] : typeof(object);
    }

    public DiContainer Owner { get; }

    public List<Type> Contracts { get; }

    /// <summary>Position in the owner's binding order; lists and hooks follow it.</summary>
    public int Sequence { get; }

    public object? Id { get; set; }

    public Type? ConcreteType { get; set; }

    public Type Concrete => ConcreteType ?? DefaultConcrete;

    public BindingSource Source { get; set; } = BindingSource.New;

    public BindingScope Scope { get; set; } = BindingScope.Transient;

    public object? Instance { get; set; }

    public Func<InjectContext, object?>? Method { get; set; }

    public Func<GameObject>? CreateCopy { get; set; }

    public bool NonLazy { get; set; }

    /// <summary>Set when every contract was unbound; such a binding makes nothing any more.</summary>
    public bool Removed { get; set; }

    public bool MakesOneInstance => Source == BindingSource.Instance || Scope != BindingScope.Transient;

    private Type DefaultConcrete { get; }

    public string Describe() => TypeNames.OfBinding(Concrete, Id);

    public bool TryGetCached(out object? value)
    {
        if (Source == BindingSource.Instance)
        {
            value = Instance;
            return true;
        }
        // Singles built with new share one slot in the owner: two such bindings whose Concrete is
        // the same type return the same object. A Single from a method or prefab uses its own
        // cache below.
        if (Scope == BindingScope.Single && Source == BindingSource.New)
        {
            return Owner.TryGetSharedSingle(Concrete, out value);
        }
        value = _cached;
        return _hasCached;
    }

    public void SetCached(object? value)
    {
        // Storing nothing keeps TryGetCached missing, so the next resolve makes a new instance.
        if (Scope == BindingScope.Transient)
        {
            return;
        }
        if (Scope == BindingScope.Single && Source == BindingSource.New)
        {
            Owner.SetSharedSingle(Concrete, value);
            return;
        }
        _cached = value;
        _hasCached = true;
    }

    /// <summary>The decorated form of a one-instance binding, reused while its inner instance and decorators stay the same.</summary>
    public bool TryGetDecorated(Type contract, object? inner, int decoratorCount, out object? outer)
    {
        // A different inner instance or decorator count makes the entry stale: one stored with 1
        // decorator misses once there are 2.
        if (_decorated is not null && _decorated.TryGetValue(contract, out var entry)
            && ReferenceEquals(entry.Inner, inner) && entry.DecoratorCount == decoratorCount)
        {
            outer = entry.Outer;
            return true;
        }
        outer = null;
        return false;
    }

    public void SetDecorated(Type contract, object? inner, int decoratorCount, object? outer)
    {
        _decorated ??= new Dictionary<Type, DecoratedEntry>();
        _decorated[contract] = new DecoratedEntry(inner, decoratorCount, outer);
    }

    private readonly record struct DecoratedEntry(object? Inner, int DecoratorCount, object? Outer);
}
