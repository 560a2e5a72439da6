namespace StickyBlob.App.Tests;

/// <summary>Tests that open a window run on their own, after the others.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
