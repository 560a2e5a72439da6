namespace StickyBlob.Engine.Assets;

/// <summary>An authored reference to an asset by manifest id ({"asset": "id"} in content); load it through the <see cref="AssetDatabase"/>.</summary>
public sealed class AssetReference : IEquatable<AssetReference>
{
    public AssetReference(string assetId) => AssetId = assetId ?? throw new ArgumentNullException(nameof(assetId));

    public string AssetId { get; }

    public bool Equals(AssetReference? other) => other is not null && other.AssetId == AssetId;

    public override bool Equals(object? obj) => Equals(obj as AssetReference);

    public override int GetHashCode() => AssetId.GetHashCode(StringComparison.Ordinal);

    public override string ToString() => AssetId;
}
