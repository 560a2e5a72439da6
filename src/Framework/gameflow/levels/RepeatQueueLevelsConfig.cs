namespace Korvel.GameCore.Levels;

/// <summary>Repeats in list order and returns the first entry of the whole list with the chosen entry's level id.</summary>
public sealed class RepeatQueueLevelsConfig : RepeatLevelsConfig
{
    public override LevelsConfig.LevelConfig? GetRepeatLevel(int level, IReadOnlyList<LevelsConfig.LevelConfig> levels)
    {
        ArgumentNullException.ThrowIfNull(levels);
        var chosen = QueueEntry(level, levels);
        if (chosen is null)
        {
            return null;
        }
        foreach (var entry in levels)
        {
            if (string.Equals(entry.LevelId, chosen.LevelId, StringComparison.Ordinal))
            {
                return entry;
            }
        }
        return chosen;
    }
}
