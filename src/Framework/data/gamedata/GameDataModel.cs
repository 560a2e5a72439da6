using Korvel.Core.Data;
using Korvel.GameCore.Levels;

namespace Modules.Core.Modules.Scripts.Model.GameData;

/// <summary>
/// The game's own record (it has no stored members yet) and where the current level root is reachable: the menu
/// reads the level standing behind it from here.
/// </summary>
public sealed class GameDataModel : DataModel<GameData>, IAutoBindDataModel
{
    /// <summary>
    /// The level root initialised last (the game's <c>StickyLevel</c>), or null before the first level. Run-time
    /// only: it is never saved. It stays set after the level is hidden; a reader checks <c>IsDestroyed</c>.
    /// </summary>
    public LevelInfo? StickyLevel { get; set; }
}

public sealed class GameData
{
}
