namespace StickyBlob.Engine.Core;

/// <summary>
/// A layer looked up by name in <see cref="LayerNames"/> at first use and remembered once found. A miss (-1, the
/// name not defined yet, for instance before the layer table is read) is never remembered: the next read looks again.
/// </summary>
public sealed class LayerIndex(string name)
{
    private int _value = -1;

    public string Name { get; } = name;

    /// <summary>The layer number, or -1 while no layer has the name.</summary>
    public int Value => _value >= 0 ? _value : _value = LayerNames.NameToLayer(Name);
}
