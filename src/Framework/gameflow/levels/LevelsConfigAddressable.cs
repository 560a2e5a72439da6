namespace Korvel.GameCore.Levels;

/// <summary>
/// The sub-level catalogue: <see cref="Levels"/> holds the content asset id of each sub-level and
/// <see cref="LevelInfos"/>, position for position, describes it.
/// </summary>
public sealed class LevelsConfigAddressable
{
    public string[] Levels { get; set; } = [];

    public LevelInfo[] LevelInfos { get; set; } = [];

    /// <summary>The first description named <paramref name="levelId"/>; null when the catalogue does not know it.</summary>
    public LevelInfo? GetLevelInfo(string? levelId) => IndexOf(levelId) is var i and >= 0 ? LevelInfos[i] : null;

    /// <summary>The asset id of the sub-level; null when the id is unknown or has no asset at its position.</summary>
    public string? GetLevel(string? levelId)
    {
        var i = IndexOf(levelId);
        return i >= 0 && i < Levels.Length ? Levels[i] : null;
    }

    public bool Contains(string? levelId) => IndexOf(levelId) >= 0;

    private int IndexOf(string? levelId)
    {
        if (levelId is null)
        {
            return -1;
        }
        for (var i = 0; i < LevelInfos.Length; i++)
        {
            if (LevelInfos[i] is { } info && string.Equals(info.Name, levelId, StringComparison.Ordinal))
            {
                return i;
            }
        }
        return -1;
    }

    public sealed class LevelInfo
    {
        /// <summary>The sub-level id.</summary>
        public string Name { get; set; } = string.Empty;

        public bool NeedInstantiate { get; set; }
    }
}
