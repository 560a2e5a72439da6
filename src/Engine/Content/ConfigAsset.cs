namespace StickyBlob.Engine.Content;

/// <summary>
/// Base of configuration assets: a class whose fields and properties are filled from a JSON object.
/// Plain classes registered with <see cref="ContentTypeRegistry"/> load the same way; this base adds the asset's names.
/// </summary>
public abstract class ConfigAsset
{
    /// <summary>The asset's address in the manifest.</summary>
    public string Name { get; internal set; } = string.Empty;

    /// <summary>The asset's id in the manifest.</summary>
    public string AssetId { get; internal set; } = string.Empty;

    /// <summary>
    /// Checks the authored values once the asset is filled; each value out of its range is reported with
    /// <paramref name="check"/>, and an asset with any problem does not load.
    /// </summary>
    protected internal virtual void CheckValues(ConfigValueCheck check)
    {
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
