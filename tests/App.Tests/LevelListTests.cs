/*
 * Runs the app headless for one frame to get hold of its levels config, then checks the authored
 * order and what GetLevelConfig returns for indexes beyond the list.
 */
namespace StickyBlob.App.Tests;

public sealed class LevelListTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "level-list-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [Fact]
    public void The_levels_play_in_order_with_their_sub_levels_and_past_the_end_the_repeatable_ones_come_round_but_no_teaching_one()
    {
        Korvel.GameCore.Levels.LevelsConfig? levels = null;
        Assert.Equal(0, Program.Run(["--headless", "--frames", "1", "--data-dir", _dir], game => levels = game.Config.LevelsConfig));
        var authored = levels!.ActiveLevels;
        Assert.True(authored.Count >= 30, $"{authored.Count} levels");
        // Ids must run without a gap from level-01, in list order.
        Assert.Equal(Enumerable.Range(1, authored.Count).Select(n => $"level-{n:00}"), authored.Select(l => l.LevelId));
        Assert.Contains(authored, l => l.SubLevels!.Count > 1);

        // The first six teach one idea each: past the end of the list only the others come round, in order.
        var teaching = authored.Take(6).Select(l => l.LevelId).ToHashSet();
        Assert.All(authored.Take(6), l => Assert.False(l.RepeatLevel));
        var repeatable = authored.Where(l => !teaching.Contains(l.LevelId)).Select(l => l.LevelId).ToList();
        // Index Count is the first past the end. With 30 levels this asks for indexes 30 to 89;
        // the 24 that are not teaching levels must then come round two and a half times, starting
        // with level-07.
        var after = Enumerable.Range(authored.Count, 2 * authored.Count).Select(i => levels.GetLevelConfig(i)!.LevelId).ToList();
        Assert.Equal(Enumerable.Range(0, after.Count).Select(i => repeatable[i % repeatable.Count]), after);
    }
}
