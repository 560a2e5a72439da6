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
        List<string> strayLights = [];
        var lit = 0;
        StickyBlob.Engine.Mathematics.Color? ambient = null, expected = null;
        Assert.Equal(0, Program.Run(["--headless", "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frames", "5", "--data-dir", _dir], game =>
        {
            var world = game.World;
            var template = world.Objects.Select(o => o.GetComponent<DirectionLightController>()).Single(c => c is not null)!;
            var lights = RenderRegistry.For(world).Lights.Where(l => l.IsActiveAndEnabled && l.Intensity > 0f).ToList();
            lit = lights.Count;
            strayLights = lights.Where(l => l.Transform != template.Transform && !l.Transform.IsChildOf(template.Transform)).Select(l => l.GameObject.Name).ToList();
            expected = game.CurrentLevel!.GradientBackgroundConfig!.AmbientColor;
            ambient = RenderSettings.For(world).AmbientLight;
        }));

        // Only the game scene's sun lights a level: a second one would light every surface twice over.
        Assert.True(lit > 0);
        Assert.Empty(strayLights);
        Assert.Equal(expected, ambient);
    }
}
