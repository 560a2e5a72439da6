namespace StickyBlob.Engine.Injection;

/// <summary>Binding step that chooses how many instances the binding makes.</summary>
public class ScopeBinder : NonLazyBinder
{
    internal ScopeBinder(Binding binding)
        : base(binding)
    {
    }

    /// <summary>One instance; bindings built with new of the same concrete type in one container share it.</summary>
    public NonLazyBinder AsSingle()
    {
        Binding.Scope = BindingScope.Single;
        return this;
    }

    /// <summary>One instance for this binding statement.</summary>
    public NonLazyBinder AsCached()
    {
        Binding.Scope = BindingScope.Cached;
        return this;
    }

    /// <summary>A new instance on every request (the default).</summary>
    public NonLazyBinder AsTransient()
    {
        Binding.Scope = BindingScope.Transient;
        return this;
    }
}
