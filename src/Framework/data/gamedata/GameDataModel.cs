using Korvel.Core.Data;

namespace Modules.Core.Modules.Scripts.Model.GameData;

/// <summary>The game's own record; it has no members yet.</summary>
public sealed class GameDataModel : DataModel<GameData>, IAutoBindDataModel
{
}

public sealed class GameData
{
}
