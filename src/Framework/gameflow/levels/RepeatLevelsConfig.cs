namespace Korvel.GameCore.Levels;

/// <summary>A rule for the levels past the end of the authored list.</summary>
public abstract class RepeatLevelsConfig : Korvel.Core.RemoteConfigs.RemoteConfig
{
    /// <summary>The entry to play at <paramref name="level"/> (an index at or past the list's end); null when no entry is repeatable.</summary>
    public abstract LevelsConfig.LevelConfig? GetRepeatLevel(int level, IReadOnlyList<LevelsConfig.LevelConfig> levels);

    /// <summary>The repeatable entry at position <paramref name="position"/> among the repeatable ones, in list order.</summary>
    internal static LevelsConfig.LevelConfig? RepeatableAt(IReadOnlyList<LevelsConfig.LevelConfig> levels, int position)
    {
        foreach (var entry in levels)
        {
            if (entry.RepeatLevel && position-- == 0)
            {
                return entry;
            }
        }
        return null;
    }

    internal static int RepeatableCount(IReadOnlyList<LevelsConfig.LevelConfig> levels)
    {
        var count = 0;
        foreach (var entry in levels)
        {
            if (entry.RepeatLevel)
            {
                count++;
            }
        }
        return count;
    }

    /// <summary>The queue rule: past the list the repeatable entries follow in list order, cycling; null when there are none.</summary>
    internal static LevelsConfig.LevelConfig? QueueEntry(int level, IReadOnlyList<LevelsConfig.LevelConfig> levels)
    {
        var repeatable = RepeatableCount(levels);
        if (repeatable == 0)
        {
            return null;
        }
        var position = (int)(((long)level - levels.Count) % repeatable);
        return RepeatableAt(levels, position < 0 ? position + repeatable : position);
    }
}
