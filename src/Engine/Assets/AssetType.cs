namespace StickyBlob.Engine.Assets;

/// <summary>What an asset is, as written in the manifest's "type".</summary>
public enum AssetType
{
    /// <summary>A tree of objects with one root, instantiated into the world.</summary>
    Template,

    /// <summary>Several root objects, loaded through the scene manager by address.</summary>
    Scene,

    /// <summary>A JSON object read into a configuration class.</summary>
    Config,

    /// <summary>UTF-8 text.</summary>
    Text,

    Sound,

    Sprite,

    SpriteAtlas,
}
