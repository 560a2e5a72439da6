/*
 * Runs the game headless for five frames at a chosen level and compares two views of that level:
 * the run's own CurrentLevel and the StickyLevel held by GameDataModel. Both are read in the
 * callback of Program.Run and compared after it returns.
 */
using Modules.Core.Modules.Scripts.Model.GameData;
using StickyBlob.Game.Gameplay.Level;

namespace StickyBlob.App.Tests;

/// <summary>The game's record names the level root shown last, the one being played (the menu reads it from there).</summary>
public sealed class CurrentLevelRecordTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "current-level-" + Guid.NewGuid().ToString("N"));

    public CurrentLevelRecordTests() => SharedState.Reset();

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void The_record_holds_the_level_root_the_loader_initialised_last(int level)
    {
        StickyLevel? shown = null;
        object? recorded = null;
        string[] args = ["--headless", "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frames", "5", "--data-dir", _dir];
        Assert.Equal(0, Program.Run(args, game =>
        {
            shown = game.CurrentLevel;
            recorded = game.Services.Container.Resolve<GameDataModel>().StickyLevel;
        }));

        // Assert.Same accepts two nulls, so this check is needed to prove that a level was shown
        // at all.
        Assert.NotNull(shown);
        Assert.Same(shown, recorded);
    }
}
