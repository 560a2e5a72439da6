namespace StickyBlob.Engine.Injection;

// How a bound factory creates, by number of arguments, kept together as one concept. Without a
// choice the factory builds T with the container's injection plus the arguments.

/// <summary>Chooses how a factory of T creates.</summary>
public sealed class FactoryBinder<T>
{
    private readonly FactoryRecipe<Func<T>> _recipe;

    internal FactoryBinder(FactoryRecipe<Func<T>> recipe)
    {
        _recipe = recipe;
    }

    /// <summary>Delegate creation to one TCustom built by the container (made on first use).</summary>
    public void FromFactory<TCustom>()
        where TCustom : IFactory<T> =>
        _recipe.Build = container =>
        {
            var custom = new Lazy<TCustom>(() => container.Instantiate<TCustom>(), LazyThreadSafetyMode.None);
            return () => custom.Value.Create();
        };

    public void FromMethod(Func<DiContainer, T> method)
    {
        ArgumentNullException.ThrowIfNull(method);
        _recipe.Build = container => () => method(container);
    }
}

/// <summary>Chooses how a factory of T from one argument creates.</summary>
public sealed class FactoryBinder<TArg1, T>
{
    private readonly FactoryRecipe<Func<TArg1, T>> _recipe;

    internal FactoryBinder(FactoryRecipe<Func<TArg1, T>> recipe)
    {
        _recipe = recipe;
    }

    public void FromFactory<TCustom>()
        where TCustom : IFactory<TArg1, T> =>
        _recipe.Build = container =>
        {
            var custom = new Lazy<TCustom>(() => container.Instantiate<TCustom>(), LazyThreadSafetyMode.None);
            return a1 => custom.Value.Create(a1);
        };

    public void FromMethod(Func<DiContainer, TArg1, T> method)
    {
        ArgumentNullException.ThrowIfNull(method);
        _recipe.Build = container => a1 => method(container, a1);
    }
}

/// <summary>Chooses how a factory of T from two arguments creates.</summary>
public sealed class FactoryBinder<TArg1, TArg2, T>
{
    private readonly FactoryRecipe<Func<TArg1, TArg2, T>> _recipe;

    internal FactoryBinder(FactoryRecipe<Func<TArg1, TArg2, T>> recipe)
    {
        _recipe = recipe;
    }

    public void FromFactory<TCustom>()
        where TCustom : IFactory<TArg1, TArg2, T> =>
        _recipe.Build = container =>
        {
            var custom = new Lazy<TCustom>(() => container.Instantiate<TCustom>(), LazyThreadSafetyMode.None);
            return (a1, a2) => custom.Value.Create(a1, a2);
        };

    public void FromMethod(Func<DiContainer, TArg1, TArg2, T> method)
    {
        ArgumentNullException.ThrowIfNull(method);
        _recipe.Build = container => (a1, a2) => method(container, a1, a2);
    }
}

/// <summary>Chooses how a factory of T from three arguments creates.</summary>
public sealed class FactoryBinder<TArg1, TArg2, TArg3, T>
{
    private readonly FactoryRecipe<Func<TArg1, TArg2, TArg3, T>> _recipe;

    internal FactoryBinder(FactoryRecipe<Func<TArg1, TArg2, TArg3, T>> recipe)
    {
        _recipe = recipe;
    }

    public void FromFactory<TCustom>()
        where TCustom : IFactory<TArg1, TArg2, TArg3, T> =>
        _recipe.Build = container =>
        {
            var custom = new Lazy<TCustom>(() => container.Instantiate<TCustom>(), LazyThreadSafetyMode.None);
            return (a1, a2, a3) => custom.Value.Create(a1, a2, a3);
        };

    public void FromMethod(Func<DiContainer, TArg1, TArg2, TArg3, T> method)
    {
        ArgumentNullException.ThrowIfNull(method);
        _recipe.Build = container => (a1, a2, a3) => method(container, a1, a2, a3);
    }
}

/// <summary>Turns the binding's container into the factory's create delegate; replaced by the binder's choices.</summary>
internal sealed class FactoryRecipe<TCreate>
    where TCreate : Delegate
{
    public FactoryRecipe(Func<DiContainer, TCreate> build)
    {
        Build = build;
    }

    public Func<DiContainer, TCreate> Build { get; set; }
}
