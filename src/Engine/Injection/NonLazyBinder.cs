namespace StickyBlob.Engine.Injection;

/// <summary>Last step of a binding statement: whether the instance is made when the container starts.</summary>
public class NonLazyBinder
{
    internal NonLazyBinder(Binding binding)
    {
        Binding = binding;
    }

    internal Binding Binding { get; }

    /// <summary>Create the instance eagerly, when the container starts (<see cref="DiContainer.Start"/>).</summary>
    public void NonLazy() => Binding.NonLazy = true;

    /// <summary>Create the instance on first request (the default).</summary>
    public void Lazy() => Binding.NonLazy = false;
}
