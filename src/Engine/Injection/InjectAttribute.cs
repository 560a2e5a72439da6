namespace StickyBlob.Engine.Injection;

/// <summary>Marks a field, property, method or constructor the container fills.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Method | AttributeTargets.Constructor | AttributeTargets.Parameter, AllowMultiple = false, Inherited = true)]
public sealed class InjectAttribute : Attribute
{
    /// <summary>The binding id to resolve; null resolves the binding without an id.</summary>
    public object? Id { get; set; }

    /// <summary>When true a missing binding leaves the member unset instead of failing.</summary>
    public bool Optional { get; set; }
}
