namespace StickyBlob.Engine.Assets;

/// <summary>One manifest entry: how an asset is named and which file under the content root holds it.</summary>
public sealed class AssetLocation
{
    internal AssetLocation(string id, string address, AssetType type, string file, string fullPath, IReadOnlyList<string> labels, string? className)
    {
        Id = id;
        Address = address;
        Type = type;
        File = file;
        FullPath = fullPath;
        Labels = labels;
        ClassName = className;
    }

    public string Id { get; }

    public string Address { get; }

    public AssetType Type { get; }

    /// <summary>The file, relative to the content root, with '/' separators.</summary>
    public string File { get; }

    public IReadOnlyList<string> Labels { get; }

    /// <summary>For configuration assets: the registered class the JSON fills, when the manifest names one.</summary>
    public string? ClassName { get; }

    /// <summary>The checked absolute path, inside the content root.</summary>
    internal string FullPath { get; }

    public bool HasLabel(string label) => Labels.Contains(label, StringComparer.Ordinal);

    public override string ToString() => $"{Address} ({Id}, {Type})";
}
