using Modules.Core.Modules.Scripts.Model.User;
using StickyBlob.Engine.Logging;

namespace Korvel.GameCore.Levels;

public static class UserExtension
{
    /// <summary>
    /// The id of the sub-level to play now: the user's current sub-level of the entry at the current level index,
    /// the first sub-level (with an error logged) when that index is out of range, null when there is no entry.
    /// </summary>
    public static string? GetTargetLevelId(this User user, GameCoreConfig gameConfig)
    {
        ArgumentNullException.ThrowIfNull(user);
        ArgumentNullException.ThrowIfNull(gameConfig);
        var levelIndex = user.Data.CurrentLevelIndex.Value;
        var subLevel = user.Data.CurrentSubLevel.Value;
        var entry = gameConfig.LevelsConfig?.GetLevelConfig(levelIndex);
        var subLevels = entry?.SubLevels;
        if (subLevels is null || subLevels.Count == 0)
        {
            Log.Error($"No level to play at levelIndex({levelIndex})");
            return null;
        }
        if (subLevel >= 0 && subLevel < subLevels.Count)
        {
            return subLevels[subLevel];
        }
        Log.Error($"Can't start levelIndex({levelIndex}) with subLevelIndex({subLevel}), because total sublevels {subLevels.Count}");
        return subLevels[0];
    }
}
