namespace StickyBlob.Engine.Injection;

/// <summary>Where a binding takes its instance from.</summary>
internal enum BindingSource
{
    New,
    Instance,
    Method,
    ComponentInNewPrefab,
    Resolve,
}
