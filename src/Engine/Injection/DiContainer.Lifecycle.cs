using StickyBlob.Engine.Logging;

namespace StickyBlob.Engine.Injection;

// Start and dispose: eager bindings, the inject queue, and the initialise, tick and dispose hooks of
// bindings made under IInitializable, ITickable, IDisposable and ILateDisposable.
public sealed partial class DiContainer
{
    private ITickable[] _tickables = Array.Empty<ITickable>();
    private bool _rootsResolved;
    private bool _disposing;

    /// <summary>Inject the queued objects and create the eager (NonLazy) bindings, in binding order. Runs once.</summary>
    public void ResolveRoots()
    {
        ThrowIfDisposed();
        if (_rootsResolved)
        {
            return;
        }
        _rootsResolved = true;
        FlushInjectQueue();
        foreach (var binding in _bindings.ToArray())
        {
            if (binding.NonLazy && !binding.Removed)
            {
                Produce(binding, ContextFor(binding));
            }
        }
        FlushInjectQueue();
    }

    /// <summary>
    /// <see cref="ResolveRoots"/>, then create every binding made under <see cref="IInitializable"/> or
    /// <see cref="ITickable"/> and call Initialize in ascending execution order (binding order on ties).
    /// </summary>
    public void Start()
    {
        ThrowIfDisposed();
        if (IsStarted)
        {
            Log.Warning("The container was already started; Start ignored");
            return;
        }
        ResolveRoots();
        IsStarted = true;
        var initializables = CollectHooks<IInitializable>(create: true);
        _tickables = CollectHooks<ITickable>(create: true).ToArray();
        foreach (var initializable in initializables)
        {
            initializable.Initialize();
        }
    }

    /// <summary>Tick the container's tickables in execution order; one that throws is logged and the rest still run.</summary>
    public void Tick()
    {
        var tickables = _tickables;
        for (var i = 0; i < tickables.Length; i++)
        {
            try
            {
                tickables[i].Tick();
            }
            catch (Exception exception)
            {
                Log.Exception(exception, $"Tick of '{TypeNames.Of(tickables[i].GetType())}' failed");
            }
        }
    }

    /// <summary>
    /// Dispose the child containers, then this container's instances made under <see cref="IDisposable"/>
    /// in reverse execution order, then its <see cref="ILateDisposable"/> ones the same way. A hook that
    /// throws is logged and the rest still run. Parents' instances are left alone.
    /// </summary>
    public void Dispose()
    {
        if (IsDisposed || _disposing)
        {
            return;
        }
        _disposing = true;
        for (var i = _children.Count - 1; i >= 0; i--)
        {
            _children[i].Dispose();
        }
        var disposables = CollectHooks<IDisposable>(create: false);
        for (var i = disposables.Count - 1; i >= 0; i--)
        {
            RunHook(disposables[i], static d => d.Dispose(), "Dispose");
        }
        var lateDisposables = CollectHooks<ILateDisposable>(create: false);
        for (var i = lateDisposables.Count - 1; i >= 0; i--)
        {
            RunHook(lateDisposables[i], static d => d.LateDispose(), "LateDispose");
        }
        _tickables = Array.Empty<ITickable>();
        IsDisposed = true;
        Parent?._children.Remove(this);
    }

    private static void RunHook<T>(T hook, Action<T> run, string what)
        where T : notnull
    {
        try
        {
            run(hook);
        }
        catch (Exception exception)
        {
            Log.Exception(exception, $"{what} of '{TypeNames.Of(hook.GetType())}' failed");
        }
    }

    /// <summary>The instances of this container's bindings made under T, once each, sorted by execution order then binding order.</summary>
    private List<T> CollectHooks<T>(bool create)
        where T : class
    {
        var entries = new List<(T Hook, int Order, int Sequence)>();
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var binding in _bindings.ToArray())
        {
            if (binding.Removed || !binding.Contracts.Contains(typeof(T)))
            {
                continue;
            }
            object? instance;
            if (create)
            {
                instance = Produce(binding, ContextFor(binding));
            }
            else if (!binding.TryGetCached(out instance))
            {
                continue;
            }
            if (instance is T hook && seen.Add(instance))
            {
                entries.Add((hook, OrderOf(instance.GetType()), binding.Sequence));
            }
        }
        entries.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence));
        return entries.ConvertAll(static e => e.Hook);
    }

    private int OrderOf(Type type)
    {
        for (var c = this; c is not null; c = c.Parent)
        {
            if (c._executionOrders.TryGetValue(type, out var order))
            {
                return order;
            }
        }
        // An order given for a base class or interface applies to what derives from it.
        for (var c = this; c is not null; c = c.Parent)
        {
            foreach (var (key, order) in c._executionOrders)
            {
                if (key.IsAssignableFrom(type))
                {
                    return order;
                }
            }
        }
        return 0;
    }

    private InjectContext ContextFor(Binding binding) =>
        new(this, binding.Contracts.Count > 0 ? binding.Contracts[0] : binding.Concrete, binding.Id, false, null, null);
}
