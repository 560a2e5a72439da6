using StickyBlob.Engine.Core;

namespace StickyBlob.Engine.Injection;

/// <summary>Binding step that chooses where the instance comes from; without one it is built with new.</summary>
public class FromBinder<TContract> : ScopeBinder
{
    internal FromBinder(Binding binding)
        : base(binding)
    {
    }

    /// <summary>Build the concrete type, injecting its constructor, fields, properties and methods.</summary>
    public ScopeBinder FromNew()
    {
        Binding.Source = BindingSource.New;
        return this;
    }

    /// <summary>Always return this instance. It is not injected unless also queued (<see cref="DiContainer.QueueForInject"/>).</summary>
    public ScopeBinder FromInstance(TContract instance)
    {
        foreach (var contract in Binding.Contracts)
        {
            if (instance is not null && !contract.IsInstanceOfType(instance))
            {
                throw new InjectionException($"Instance of '{TypeNames.Of(instance.GetType())}' cannot be bound as '{TypeNames.Of(contract)}'");
            }
        }
        Binding.Source = BindingSource.Instance;
        Binding.Instance = instance;
        if (instance is not null && Binding.ConcreteType is null)
        {
            Binding.ConcreteType = instance.GetType();
        }
        return this;
    }

    /// <summary>Ask the method for the instance; the context carries the binding's container.</summary>
    public ScopeBinder FromMethod(Func<InjectContext, TContract> method)
    {
        ArgumentNullException.ThrowIfNull(method);
        Binding.Source = BindingSource.Method;
        Binding.Method = context => method(context);
        return this;
    }

    /// <summary>
    /// Take the component of the concrete type from a fresh copy of a template: <paramref name="createCopy"/>
    /// makes the copy (the asset layer's instantiation), the container injects its whole tree, then returns the component.
    /// Make the copy dormant (World.BeginDormantLoad) and activate it afterwards when its components must awake injected.
    /// </summary>
    public ScopeBinder FromComponentInNewPrefab(Func<GameObject> createCopy)
    {
        ArgumentNullException.ThrowIfNull(createCopy);
        Binding.Source = BindingSource.ComponentInNewPrefab;
        Binding.CreateCopy = createCopy;
        return this;
    }

    /// <summary>Resolve the concrete type from the container (an alias of another binding).</summary>
    public ScopeBinder FromResolve()
    {
        Binding.Source = BindingSource.Resolve;
        return this;
    }
}
