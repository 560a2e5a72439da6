using StickyBlob.Engine.Logging;

namespace StickyBlob.Engine.Injection;

/// <summary>
/// The dependency-injection container: bindings by contract type and optional id, resolved with
/// constructor, field, property and method injection; child containers fall back to their parent.
/// Life: install bindings, then <see cref="Start"/> (inject the queue, create eager bindings, run
/// <see cref="IInitializable"/> hooks), then <see cref="Dispose"/> (hooks in reverse order).
/// Main thread only.
/// </summary>
public sealed partial class DiContainer : IDisposable
{
    private readonly List<Binding> _bindings = new();
    private readonly Dictionary<Type, List<Binding>> _byContract = new();
    private readonly Dictionary<Type, object?> _sharedSingles = new();
    private readonly Dictionary<Type, List<Type>> _decorators = new();
    private readonly Dictionary<Type, int> _executionOrders = new();
    private readonly List<DiContainer> _children = new();

    // What is being built right now, shared by a whole container tree, to report cycles.
    private readonly List<object> _building;
    private int _nextSequence;

    public DiContainer()
        : this(null)
    {
    }

    private DiContainer(DiContainer? parent)
    {
        Parent = parent;
        _building = parent?._building ?? new List<object>();
    }

    /// <summary>The container that resolves what this one has no binding for, or null for a root.</summary>
    public DiContainer? Parent { get; }

    public bool IsStarted { get; private set; }

    public bool IsDisposed { get; private set; }

    /// <summary>A child whose resolves fall back to this container; disposed with it at the latest.</summary>
    public DiContainer CreateSubContainer()
    {
        ThrowIfDisposed();
        var child = new DiContainer(this);
        _children.Add(child);
        return child;
    }

    public ConcreteIdBinder<TContract> Bind<TContract>() => new(AddBinding(new[] { typeof(TContract) }));

    /// <summary>One binding under several contracts; they share its instance.</summary>
    public ConcreteIdBinder<object> Bind(params Type[] contracts)
    {
        ArgumentNullException.ThrowIfNull(contracts);
        if (contracts.Length == 0)
        {
            throw new ArgumentException("A binding needs at least one contract type", nameof(contracts));
        }
        return new ConcreteIdBinder<object>(AddBinding(contracts));
    }

    /// <summary>Bind every interface of T to one T.</summary>
    public FromBinder<T> BindInterfacesTo<T>() => new(BindConcrete(typeof(T), includeSelf: false));

    /// <summary>Bind T and every interface of T to one T.</summary>
    public FromBinder<T> BindInterfacesAndSelfTo<T>() => new(BindConcrete(typeof(T), includeSelf: true));

    public FromBinder<object> BindInterfacesTo(Type type) => new(BindConcrete(type, includeSelf: false));

    public FromBinder<object> BindInterfacesAndSelfTo(Type type) => new(BindConcrete(type, includeSelf: true));

    /// <summary>Bind an instance under its static type T.</summary>
    public IdScopeBinder BindInstance<T>(T instance)
    {
        var binding = AddBinding(new[] { typeof(T) });
        new FromBinder<T>(binding).FromInstance(instance);
        return new IdScopeBinder(binding);
    }

    /// <summary>Remove this container's bindings of the contract with that id (null: the binding without id).</summary>
    public bool Unbind<TContract>(object? id = null) => Unbind(typeof(TContract), id);

    public bool Unbind(Type contract, object? id = null)
    {
        ArgumentNullException.ThrowIfNull(contract);
        if (!_byContract.TryGetValue(contract, out var list))
        {
            return false;
        }
        var removed = false;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var binding = list[i];
            if (!Equals(binding.Id, id))
            {
                continue;
            }
            list.RemoveAt(i);
            binding.Contracts.Remove(contract);
            // A binding left with no contract makes nothing, eagerly or as a hook.
            binding.Removed = binding.Contracts.Count == 0;
            removed = true;
        }
        return removed;
    }

    /// <summary>Replace this container's binding of the contract; decorators of the contract stay and wrap the new one.</summary>
    public ConcreteBinder<TContract> Rebind<TContract>(object? id = null)
    {
        Unbind<TContract>(id);
        var binder = Bind<TContract>();
        return id is null ? binder : binder.WithId(id);
    }

    /// <summary>Wrap every instance of the contract this container resolves from its own bindings, now and after a rebinding.</summary>
    public DecoratorBinder<TContract> Decorate<TContract>()
    {
        ThrowIfDisposed();
        return new DecoratorBinder<TContract>(this);
    }

    /// <summary>Initialise, tick and dispose hooks of instances of T run at this order (default 0; lower initialises first).</summary>
    public void BindExecutionOrder<T>(int order) => BindExecutionOrder(typeof(T), order);

    public void BindExecutionOrder(Type type, int order)
    {
        ArgumentNullException.ThrowIfNull(type);
        _executionOrders[type] = order;
    }

    public FactoryBinder<T> BindFactory<T, TFactory>()
        where TFactory : Factory<T>
    {
        var recipe = new FactoryRecipe<Func<T>>(c => () => (T)c.Create(typeof(T), null, null)!);
        BindFactoryObject<TFactory>(f => f.Attach(recipe.Build(this)));
        return new FactoryBinder<T>(recipe);
    }

    public FactoryBinder<TArg1, T> BindFactory<TArg1, T, TFactory>()
        where TFactory : Factory<TArg1, T>
    {
        var recipe = new FactoryRecipe<Func<TArg1, T>>(c => a1 =>
            (T)c.Create(typeof(T), new ExtraArgs(new[] { typeof(TArg1) }, new object?[] { a1 }), null)!);
        BindFactoryObject<TFactory>(f => f.Attach(recipe.Build(this)));
        return new FactoryBinder<TArg1, T>(recipe);
    }

    public FactoryBinder<TArg1, TArg2, T> BindFactory<TArg1, TArg2, T, TFactory>()
        where TFactory : Factory<TArg1, TArg2, T>
    {
        var recipe = new FactoryRecipe<Func<TArg1, TArg2, T>>(c => (a1, a2) =>
            (T)c.Create(typeof(T), new ExtraArgs(new[] { typeof(TArg1), typeof(TArg2) }, new object?[] { a1, a2 }), null)!);
        BindFactoryObject<TFactory>(f => f.Attach(recipe.Build(this)));
        return new FactoryBinder<TArg1, TArg2, T>(recipe);
    }

    public FactoryBinder<TArg1, TArg2, TArg3, T> BindFactory<TArg1, TArg2, TArg3, T, TFactory>()
        where TFactory : Factory<TArg1, TArg2, TArg3, T>
    {
        var recipe = new FactoryRecipe<Func<TArg1, TArg2, TArg3, T>>(c => (a1, a2, a3) =>
            (T)c.Create(typeof(T), new ExtraArgs(new[] { typeof(TArg1), typeof(TArg2), typeof(TArg3) }, new object?[] { a1, a2, a3 }), null)!);
        BindFactoryObject<TFactory>(f => f.Attach(recipe.Build(this)));
        return new FactoryBinder<TArg1, TArg2, TArg3, T>(recipe);
    }

    internal void AddDecorator(Type contract, Type decorator)
    {
        if (!_decorators.TryGetValue(contract, out var list))
        {
            list = new List<Type>();
            _decorators[contract] = list;
        }
        list.Add(decorator);
    }

    internal bool TryGetSharedSingle(Type concrete, out object? value) => _sharedSingles.TryGetValue(concrete, out value);

    internal void SetSharedSingle(Type concrete, object? value) => _sharedSingles[concrete] = value;

    private Binding BindConcrete(Type type, bool includeSelf)
    {
        ArgumentNullException.ThrowIfNull(type);
        var interfaces = type.GetInterfaces();
        var contracts = includeSelf ? interfaces.Prepend(type).ToArray() : interfaces;
        if (contracts.Length == 0)
        {
            Log.Warning($"'{TypeNames.Of(type)}' has no interfaces to bind");
        }
        var binding = AddBinding(contracts);
        binding.ConcreteType = type;
        return binding;
    }

    private void BindFactoryObject<TFactory>(Action<TFactory> attach)
    {
        var binding = AddBinding(new[] { typeof(TFactory) });
        binding.Source = BindingSource.Method;
        binding.Scope = BindingScope.Cached;
        binding.Method = _ =>
        {
            var factory = (TFactory)Create(typeof(TFactory), null, null)!;
            attach(factory);
            return factory;
        };
    }

    private Binding AddBinding(Type[] contracts)
    {
        ThrowIfDisposed();
        var binding = new Binding(this, contracts, _nextSequence++);
        _bindings.Add(binding);
        foreach (var contract in contracts)
        {
            if (!_byContract.TryGetValue(contract, out var list))
            {
                list = new List<Binding>();
                _byContract[contract] = list;
            }
            list.Add(binding);
        }
        return binding;
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(IsDisposed, this);
}
