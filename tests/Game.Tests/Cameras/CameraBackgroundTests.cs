/*
 * Checks how the camera manager applies a gradient background to the sky, fog and camera, and how
 * Gradient evaluates its keys. The first three tests build a CameraRig, call SetGradientBGEnabled
 * and read the RenderSettings of the rig's world; the last needs no rig.
 */
using StickyBlob.Engine.Mathematics;
using StickyBlob.Engine.Rendering;
using StickyBlob.Game.Gameplay.Level;

namespace StickyBlob.Game.Tests.Cameras;

public class CameraBackgroundTests
{
    private static readonly Color Top = new(0.1f, 0.2f, 0.9f);
    private static readonly Color Bottom = new(0.9f, 0.6f, 0.3f);

    private static GradientBackgroundConfig Background(bool fog) => new()
    {
        m_topColor = Top,
        m_horizonColor = Bottom,
        m_fog = fog,
        m_fogStart = 12f,
        m_fogEnd = 40f,
        m_cameraFarClipPlane = 150f,
    };

    [Fact]
    public void A_background_colours_the_sky_sets_fog_and_the_far_plane()
    {
        var rig = new CameraRig();
        var settings = RenderSettings.For(rig.World);

        rig.Manager.SetGradientBGEnabled(true, Background(fog: true));
        Assert.Equal(150f, rig.Camera.FarClipPlane);
        Assert.Equal(Top, settings.Skybox!.GetColor(Material.TopColorProperty));
        Assert.Equal(Bottom, settings.Skybox.GetColor(Material.BottomColorProperty));
        Assert.True(settings.Fog);
        Assert.Equal(12f, settings.FogStartDistance);
        Assert.Equal(40f, settings.FogEndDistance);
        // The horizon colour feeds the bottom of the sky, the fog and the camera background alike,
        // so distant objects fade into the sky.
        Assert.Equal(Bottom, settings.FogColor);
        Assert.Equal(Bottom, rig.Camera.BackgroundColor);

        // A config without fog must switch off the fog left on by the previous one.
        rig.Manager.SetGradientBGEnabled(true, Background(fog: false));
        Assert.False(settings.Fog);
    }

    [Fact]
    public void The_sky_is_copied_once_and_the_authored_material_is_left_alone()
    {
        var rig = new CameraRig();
        var settings = RenderSettings.For(rig.World);
        var authored = RenderSettings.GradientSky(Color.White, Color.Black);
        settings.Skybox = authored;

        rig.Manager.SetGradientBGEnabled(true, Background(fog: false));
        var copy = settings.Skybox;
        Assert.NotSame(authored, copy);
        // Enables on even and disables on odd steps; neither may make another copy of the sky
        // material.
        for (var i = 0; i < 5; i++)
        {
            rig.Manager.SetGradientBGEnabled(i % 2 == 0, Background(fog: false));
        }
        Assert.Same(copy, settings.Skybox);
        // GradientSky's second colour is the top one, so Black here means the authored material
        // kept its colour while the copy was recoloured.
        Assert.Equal(Color.Black, authored.GetColor(Material.TopColorProperty));
    }

    [Fact]
    public void Disabling_before_any_background_was_set_changes_nothing()
    {
        var rig = new CameraRig();
        var settings = RenderSettings.For(rig.World);
        var far = rig.Camera.FarClipPlane;

        // The config passed along with false is not applied, so its fog and far plane have no
        // effect.
        rig.Manager.SetGradientBGEnabled(false, Background(fog: true));
        Assert.Null(settings.Skybox);
        Assert.False(settings.Fog);
        Assert.Equal(far, rig.Camera.FarClipPlane);
        Assert.Null(rig.Manager.CurrentBackgroundConfig);
    }

    [Fact]
    public void Gradients_blend_between_their_keys_and_hold_their_ends()
    {
        // Keys are given out of order to check that they are sorted by time. Then 0.25 lies
        // halfway between 0 and 0.5, and times outside the keys take the nearest end.
        var g = new Gradient(new GradientKey(0.5f, Bottom), new GradientKey(0f, Top));
        Assert.Equal(Top, g.Evaluate(-1f));
        Assert.Equal(Bottom, g.Evaluate(0.9f));
        Assert.Equal(Color.Lerp(Top, Bottom, 0.5f), g.Evaluate(0.25f));
        // A gradient without keys evaluates to white.
        Assert.Equal(Color.White, new Gradient().Evaluate(0.3f));
    }
}
