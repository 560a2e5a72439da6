namespace StickyBlob.Engine.Assets;

/// <summary>The bytes of an asset the engine does not decode itself (sounds, sprites); the backend that plays or draws it does.</summary>
public sealed class RawAsset(string name, AssetType type, ReadOnlyMemory<byte> bytes)
{
    public string Name { get; } = name;

    public AssetType Type { get; } = type;

    public ReadOnlyMemory<byte> Bytes { get; } = bytes;

    public override string ToString() => $"{Name} ({Type}, {Bytes.Length} bytes)";
}
