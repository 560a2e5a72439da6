using StickyBlob.Engine.Rendering;
using StickyBlob.Game.Gameplay.Rendering;

namespace StickyBlob.App.Tests;

/// <summary>How a composed level is lit: what the light template and the level's backdrop say, nothing left over from start-up.</summary>
public sealed class LevelLookTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "look-" + Guid.NewGuid().ToString("N"));

    public LevelLookTests() => SharedState.Reset();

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
    public void A_playing_level_is_lit_by_the_light_template_alone_with_its_own_ambient(int level)
    {
        Assert.Equal(0, Program.Main(["--headless", "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frames", "5", "--data-dir", _dir]));
        var game = Program.LastGame!;
        var world = game.Player!.World;
        var template = game.Player.World.Objects.Select(o => o.GetComponent<DirectionLightController>()).Single(c => c is not null)!;

        // The start-up stand-in sun is gone once the template's is there: two suns would light every surface twice over.
        var lit = RenderRegistry.For(world).Lights.Where(l => l.IsActiveAndEnabled && l.Intensity > 0f).ToList();
        Assert.NotEmpty(lit);
        Assert.All(lit, l => Assert.True(l.Transform == template.Transform || l.Transform.IsChildOf(template.Transform), $"light '{l.GameObject.Name}' is not the template's"));

        var background = game.CurrentLevel!.GradientBackgroundConfig!;
        Assert.Equal(background.AmbientColor, RenderSettings.For(world).AmbientLight);
    }
}
