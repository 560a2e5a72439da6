using System.Reflection;
using StickyBlob.Engine.Core;

namespace StickyBlob.Engine.Injection;

// Building and injecting: the constructor chosen by InjectTypeInfo gets its parameters, then the
// [Inject] fields and properties are set and the [Inject] methods called, base class first.
public sealed partial class DiContainer
{
    private readonly List<object> _injectQueue = new();
    private readonly HashSet<object> _queued = new(ReferenceEqualityComparer.Instance);

    /// <summary>Build a T with injection; <paramref name="args"/> fill injection points of their type before the container is asked.</summary>
    public T Instantiate<T>(params object[] args) => (T)Instantiate(typeof(T), args);

    public object Instantiate(Type type, params object[] args)
    {
        ArgumentNullException.ThrowIfNull(type);
        ThrowIfDisposed();
        return Create(type, ExtraArgs.FromObjects(args), null)!;
    }

    /// <summary>Fill the [Inject] fields, properties and methods of an object that already exists.</summary>
    public void Inject(object target, params object[] args)
    {
        ArgumentNullException.ThrowIfNull(target);
        ThrowIfDisposed();
        var extra = ExtraArgs.FromObjects(args);
        InjectInto(target, extra);
        extra?.EnsureAllUsed(target.GetType());
    }

    /// <summary>Inject every component of the object and its descendants, inactive ones included, parents first.</summary>
    public void InjectGameObject(GameObject gameObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        ThrowIfDisposed();
        var components = new List<Component>();
        gameObject.GetComponentsInChildren(components, includeInactive: true);
        foreach (var component in components)
        {
            InjectInto(component, null);
        }
    }

    /// <summary>Inject the tree, then return its first T; throws "Component 'T' not found" when it has none.</summary>
    public T InjectGameObjectForComponent<T>(GameObject gameObject)
        where T : class
    {
        InjectGameObject(gameObject);
        return FindComponent(gameObject, typeof(T)) as T
            ?? throw InjectionException.NotFound("Component", TypeNames.Of(typeof(T)));
    }

    /// <summary>
    /// Inject the object when the container starts (or now, once started). Resolving it from an
    /// instance binding before then injects it on the spot, so no one receives it unfilled.
    /// </summary>
    public void QueueForInject(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        ThrowIfDisposed();
        if (IsStarted)
        {
            InjectInto(target, null);
            return;
        }
        if (_queued.Add(target))
        {
            _injectQueue.Add(target);
        }
    }

    internal object? Create(Type type, ExtraArgs? args, Action<object?>? onConstructed)
    {
        var info = InjectTypeInfo.For(type);
        if (info.ConstructionProblem is not null)
        {
            throw new InjectionException(info.ConstructionProblem);
        }
        object instance;
        if (info.Constructor is null)
        {
            instance = Activator.CreateInstance(type)!;
        }
        else
        {
            var parameters = info.ConstructorParameters;
            var values = parameters.Length == 0 ? Array.Empty<object?>() : new object?[parameters.Length];
            for (var i = 0; i < parameters.Length; i++)
            {
                ResolvePoint(parameters[i], type, args, out values[i]);
            }
            instance = info.Constructor.Invoke(BindingFlags.DoNotWrapExceptions, null, values, null);
        }
        onConstructed?.Invoke(instance);
        InjectMembers(instance, info, args);
        args?.EnsureAllUsed(type);
        return instance;
    }

    private void InjectInto(object target, ExtraArgs? args)
    {
        _queued.Remove(target);
        InjectMembers(target, InjectTypeInfo.For(target.GetType()), args);
    }

    private void InjectIfQueued(object instance)
    {
        if (_queued.Remove(instance))
        {
            InjectMembers(instance, InjectTypeInfo.For(instance.GetType()), null);
        }
    }

    private void FlushInjectQueue()
    {
        // Injection may queue more objects; they are taken in the same pass.
        for (var i = 0; i < _injectQueue.Count; i++)
        {
            InjectIfQueued(_injectQueue[i]);
        }
        _injectQueue.Clear();
    }

    private void InjectMembers(object target, InjectTypeInfo info, ExtraArgs? args)
    {
        var type = info.Type;
        foreach (var member in info.Members)
        {
            // An unbound optional member keeps whatever its initialiser gave it.
            if (ResolvePoint(member, type, args, out var value))
            {
                member.Set(target, value);
            }
        }
        foreach (var method in info.Methods)
        {
            var parameters = method.Parameters;
            var values = parameters.Length == 0 ? Array.Empty<object?>() : new object?[parameters.Length];
            for (var i = 0; i < parameters.Length; i++)
            {
                ResolvePoint(parameters[i], type, args, out values[i]);
            }
            method.Method.Invoke(target, BindingFlags.DoNotWrapExceptions, null, values, null);
        }
    }

    /// <summary>Fills one injection point; false when it is optional and unbound (value is then its fallback).</summary>
    private bool ResolvePoint(InjectableMember point, Type objectType, ExtraArgs? args, out object? value)
    {
        if (point.Id is null && args is not null && args.TryTake(point.MemberType, out value))
        {
            return true;
        }
        var optional = point.Optional || point.HasDefault;
        if (TryResolveCore(point.MemberType, point.Id, optional, objectType, point.Name, out value))
        {
            return true;
        }
        if (optional)
        {
            value = point.FallbackValue;
            return false;
        }
        throw InjectionException.NotFound("Binding", TypeNames.OfBinding(point.MemberType, point.Id));
    }
}
