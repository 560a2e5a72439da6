using Korvel.Core.Utils;
using StickyBlob.Engine.Mathematics;

namespace Korvel.GameCore.Levels;

/// <summary>
/// Repeats in an order fixed per level index: the shared generator is seeded with the index for one draw and
/// then restored, so the same index always gives the same entry and other users of the generator are undisturbed.
/// </summary>
public sealed class RepeatRandomLevelsConfig : RepeatLevelsConfig
{
    /// <summary>The generator drawn from; the engine's shared one unless set.</summary>
    public GameRandom Generator { get; set; } = GameRandom.Global;

    public override LevelsConfig.LevelConfig? GetRepeatLevel(int level, IReadOnlyList<LevelsConfig.LevelConfig> levels)
    {
        ArgumentNullException.ThrowIfNull(levels);
        var repeatable = RepeatableCount(levels);
        if (repeatable == 0)
        {
            return null;
        }
        int position;
        using (new PredictableRandom(level, Generator))
        {
            position = Generator.Range(0, repeatable);
        }
        return RepeatableAt(levels, position);
    }
}
