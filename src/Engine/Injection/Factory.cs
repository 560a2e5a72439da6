namespace StickyBlob.Engine.Injection;

// The container-made factories by number of arguments, kept together as one concept. Bind one with
// DiContainer.BindFactory; by default Create builds T with the container's injection, the arguments
// filling the injection points whose type they match, in order.

/// <summary>A factory of T bound with <see cref="DiContainer.BindFactory{T, TFactory}"/>.</summary>
public class Factory<T> : IFactory<T>
{
    private Func<T>? _create;

    public virtual T Create() => (_create ?? throw FactoryErrors.NotBound(GetType()))();

    internal void Attach(Func<T> create) => _create = create;
}

/// <summary>A factory of T from one argument, bound with <see cref="DiContainer.BindFactory{TArg1, T, TFactory}"/>.</summary>
public class Factory<TArg1, T> : IFactory<TArg1, T>
{
    private Func<TArg1, T>? _create;

    public virtual T Create(TArg1 arg1) => (_create ?? throw FactoryErrors.NotBound(GetType()))(arg1);

    internal void Attach(Func<TArg1, T> create) => _create = create;
}

/// <summary>A factory of T from two arguments, bound with <see cref="DiContainer.BindFactory{TArg1, TArg2, T, TFactory}"/>.</summary>
public class Factory<TArg1, TArg2, T> : IFactory<TArg1, TArg2, T>
{
    private Func<TArg1, TArg2, T>? _create;

    public virtual T Create(TArg1 arg1, TArg2 arg2) => (_create ?? throw FactoryErrors.NotBound(GetType()))(arg1, arg2);

    internal void Attach(Func<TArg1, TArg2, T> create) => _create = create;
}

/// <summary>A factory of T from three arguments, bound with <see cref="DiContainer.BindFactory{TArg1, TArg2, TArg3, T, TFactory}"/>.</summary>
public class Factory<TArg1, TArg2, TArg3, T> : IFactory<TArg1, TArg2, TArg3, T>
{
    private Func<TArg1, TArg2, TArg3, T>? _create;

    public virtual T Create(TArg1 arg1, TArg2 arg2, TArg3 arg3) => (_create ?? throw FactoryErrors.NotBound(GetType()))(arg1, arg2, arg3);

    internal void Attach(Func<TArg1, TArg2, TArg3, T> create) => _create = create;
}

internal static class FactoryErrors
{
    public static InvalidOperationException NotBound(Type factory) =>
        new($"Factory '{TypeNames.Of(factory)}' was not made by a container; bind it with BindFactory and inject it");
}
