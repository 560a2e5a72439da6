using StickyBlob.Engine.Content;

namespace Korvel.GameCore.Configs;

/// <summary>Base of per-level settings assets, handed to the scene's level object when a sub-level's content is one.</summary>
public class LevelConfig : ConfigAsset
{
}
