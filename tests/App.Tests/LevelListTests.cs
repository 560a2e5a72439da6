using StickyBlob.Engine.Assets;
using StickyBlob.Engine.Content;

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
    public void The_levels_play_in_manifest_order_with_their_sub_levels_and_past_the_end_the_repeatable_ones_come_round()
    {
        Assert.Equal(0, Program.Main(["--headless", "--frames", "1", "--data-dir", _dir]));
        var levels = Program.LastGame!.Config.LevelsConfig!;
        var manifest = AssetManifest.Load(ContentTypes.ContentRoot, new List<ContentError>());
        var entries = manifest.WithLabel(GameComposition.LEVEL_LABEL);
        var authored = entries.Where(l => !l.HasLabel(GameComposition.SUB_LEVEL_LABEL)).Select(l => l.Id).ToList();
        var teaching = manifest.WithLabel(GameComposition.TEACHING_LABEL).Select(l => l.Id).ToHashSet();
        Assert.Contains("level-01", teaching);

        // Inside the list every level plays in its authored order, teaching ones first; an entry marked as the next
        // sub-level is played within the level before it.
        Assert.Equal(authored, Enumerable.Range(0, authored.Count).Select(i => levels.GetLevelConfig(i)!.LevelId));
        Assert.Equal(entries.Select(l => l.Id), Enumerable.Range(0, authored.Count).SelectMany(i => levels.GetLevelConfig(i)!.SubLevels!));
        Assert.Contains(Enumerable.Range(0, authored.Count), i => levels.GetLevelConfig(i)!.SubLevels!.Count > 1);
        var after = Enumerable.Range(authored.Count, 2 * authored.Count).Select(i => levels.GetLevelConfig(i)!.LevelId).ToList();
        Assert.DoesNotContain(after, teaching.Contains);
        var repeatable = authored.Where(id => !teaching.Contains(id)).ToList();
        Assert.Equal(Enumerable.Range(0, after.Count).Select(i => repeatable[i % repeatable.Count]), after);
    }
}
