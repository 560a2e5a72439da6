namespace StickyBlob.Engine.Injection;

/// <summary>How many instances a binding makes.</summary>
internal enum BindingScope
{
    /// <summary>A new instance on every resolve.</summary>
    Transient,

    /// <summary>One instance per concrete type in the container (bindings of the same type share it when built with new).</summary>
    Single,

    /// <summary>One instance per binding statement.</summary>
    Cached,
}
