/*
 * Checks how a Material derives its queue and blending, stores named properties and handles bad
 * input. Bad input never throws here: the material falls back or keeps its old value, and writes a
 * log line.
 */
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Mathematics;
using StickyBlob.Engine.Rendering;

namespace StickyBlob.Engine.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void Queue_and_blending_follow_transparency_unless_set()
    {
        var m = new Material();
        Assert.Equal(Color.White, m.Color);
        Assert.Equal(RenderQueue.Geometry, m.RenderQueue);
        Assert.False(m.IsBlended);
        m.Transparent = true;
        Assert.Equal(RenderQueue.Transparent, m.RenderQueue);
        Assert.True(m.IsBlended);
        // Transparent is not set here, so the Overlay queue alone turns blending on, while
        // AlphaTest below leaves it off.
        var overlay = new Material(BuiltinShaders.Vignette) { RenderQueue = RenderQueue.Overlay };
        Assert.True(overlay.IsBlended);
        var cutout = new Material { RenderQueue = RenderQueue.AlphaTest };
        Assert.False(cutout.IsBlended);
    }

    [Fact]
    public void Named_properties_are_kept_per_copy()
    {
        // The first colour is the bottom one and the second the top, as the reads below show. The
        // copy's changes must not reach the original, so the two cannot share property storage.
        var original = Material.Gradient(Color.Red, Color.Blue);
        original.SetFloat("_Glossiness", 0.5f);
        var copy = new Material(original);
        copy.SetColor(Material.TopColorProperty, Color.Green);
        copy.SetFloat("_Glossiness", 0.9f);
        Assert.Equal(Color.Blue, original.GetColor(Material.TopColorProperty));
        Assert.Equal(0.5f, original.GetFloat("_Glossiness"));
        Assert.Equal(Color.Red, copy.GetColor(Material.BottomColorProperty));
        Assert.Equal(0.9f, copy.GetFloat("_Glossiness"));
        Assert.False(copy.TryGetColor("_Missing", out _));
        Assert.Equal(7f, copy.GetFloat("_Missing", 7f));
    }

    [Fact]
    public void Unknown_shaders_and_bad_numbers_fall_back_with_a_log_line()
    {
        using var log = Log.Capture();
        var m = new Material("Legacy/Bumped Diffuse");
        Assert.Equal(BuiltinShaders.Lit, m.ShaderName);
        m.SetFloat("_Width", 0.2f);
        // NaN is refused, and the 0.2 set before it stays rather than being cleared.
        m.SetFloat("_Width", float.NaN);
        Assert.Equal(0.2f, m.GetFloat("_Width"));
        Assert.True(log.Contains("unknown shader 'Legacy/Bumped Diffuse'"));
        Assert.True(log.Contains("not a finite number"));
    }
}
