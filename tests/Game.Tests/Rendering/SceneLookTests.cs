/*
 * Checks the parts of a scene that set its look: the light blend at the finish, the light settings
 * sent to the shaders, the vignette ring and the per-object shift of vertex animation. Each test
 * builds its component on an inactive object, fills in the fields and then activates it, so
 * activation finds the authored values in place. The results are read from light intensities,
 * shader globals, materials and mesh data; nothing is drawn.
 */
using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Mathematics;
using StickyBlob.Engine.Rendering;
using StickyBlob.Game.Gameplay.Rendering;

namespace StickyBlob.Game.Tests.Rendering;

public class SceneLookTests
{
    /// <summary>
    /// The object is activated last, once both lights and the target intensity are assigned. The
    /// main light's 0.8 and the finish light's 0 are the defaults that a restart or a restore must
    /// return to.
    /// </summary>
    private static (World World, DirectionLightController Controller, DirectionalLight Main, DirectionalLight Finish) Lights()
    {
        var world = new World();
        var main = world.CreateGameObject("main").AddComponent<DirectionalLight>();
        main.Intensity = 0.8f;
        var finish = world.CreateGameObject("finish").AddComponent<DirectionalLight>();
        finish.Intensity = 0f;
        var go = world.CreateGameObject("lights");
        go.SetActive(false);
        var controller = go.AddComponent<DirectionLightController>();
        controller.m_mainLight = main;
        controller.m_finishLight = finish;
        controller.m_finishLightIntensity = 1.2f;
        go.SetActive(true);
        return (world, controller, main, finish);
    }

    [Fact]
    public void The_finish_light_fades_in_restarts_from_the_default_and_switches_at_once_without_a_duration()
    {
        var (world, controller, main, finish) = Lights();
        controller.ShowFinishLight(1f);
        // Thirty frames are half of the one-second fade: the main light goes from 0.8 to about 0.4
        // and the finish light from 0 to about 0.6. The ranges leave room for a frame's
        // difference.
        for (var i = 0; i < 30; i++)
        {
            world.Frame(1 / 60.0);
        }
        Assert.InRange(main.Intensity, 0.35f, 0.45f);
        Assert.InRange(finish.Intensity, 0.55f, 0.65f);

        // Called in the middle of the first fade. The main light must be back at 0.8 at once;
        // starting from the faded 0.4 would make that the new default. Seventy frames then outlast
        // the sixty the fade needs.
        controller.ShowFinishLight(1f);
        Assert.Equal(0.8f, main.Intensity);
        for (var i = 0; i < 70; i++)
        {
            world.Frame(1 / 60.0);
        }
        Assert.Equal((0f, 1.2f), (main.Intensity, finish.Intensity));

        controller.RestoreMainLightIntensity();
        Assert.Equal((0.8f, 0f), (main.Intensity, finish.Intensity));
        // A zero duration must give the end values within the call, as no frame runs before the
        // check.
        controller.ShowFinishLight(0f);
        Assert.Equal((0f, 1.2f), (main.Intensity, finish.Intensity));
    }

    [Fact]
    public void Light_settings_reach_the_shader_globals()
    {
        var world = new World();
        var go = world.CreateGameObject("look");
        go.SetActive(false);
        // A turn of 90 degrees about Y takes +Z to +X. The specular direction sent to the shader
        // is the opposite, hence the expected (-1, 0, 0, 0), compared with a tolerance because the
        // rotation is not exact in floats.
        go.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        var look = go.AddComponent<LightSettings>();
        look.useCustomSpecDir = true;
        look.screenSpaceFog = true;
        look.fogTopColor = new Color(0.8f, 0.9f, 1f);
        look.fogStart = 0.25f;
        look.lut = "lut-warm";
        look.skybox = RenderSettings.GradientSky(new Color(1, 0.9f, 0.8f), new Color(0.4f, 0.6f, 1f));
        go.SetActive(true);

        var g = Shader.Globals;
        Assert.Equal(1, g.GetInt(LightSettings.USE_CUSTOM_SPEC_DIR));
        var specularDir = g.GetVector(LightSettings.SPEC_DIR);
        Assert.True(Vector4.Distance(new Vector4(-1, 0, 0, 0), specularDir) < 1e-4f, specularDir.ToString());
        Assert.True(g.IsKeywordEnabled(LightSettings.SCREENSPACE_FOG));
        Assert.True(g.IsKeywordEnabled(LightSettings.LUT));
        Assert.Equal(0.25f, g.GetFloat(LightSettings.FOG_START));
        // The fog length and the number of LUT colours are not set above, so these two checks pin
        // the component's own defaults.
        Assert.Equal(1f, g.GetFloat(LightSettings.FOG_LENGTH));
        Assert.Equal(32, g.GetInt(LightSettings.LUT_COLORS));
        Assert.Same(look.skybox, RenderSettings.For(world).Skybox);

        // Clearing the texture must also switch the keyword off when the settings are applied
        // again. The globals are static, so a keyword left on would outlast this component.
        look.lut = null;
        look.Apply();
        Assert.False(g.IsKeywordEnabled(LightSettings.LUT));
    }

    [Fact]
    public void The_vignette_ring_is_the_tabled_mesh_in_front_of_the_camera_and_hides_at_zero_transparency()
    {
        var mesh = VignetteRenderer.CreateMesh();
        // The 24 indices form eight triangles, two for each side of the ring. The last side runs
        // from vertices 6 and 7 back to 0 and 1, which closes it. Order matters as well as
        // content, since it sets which way the triangles face.
        Assert.Equal(new[] { 0, 1, 2, 1, 3, 2, 2, 3, 5, 2, 5, 4, 4, 5, 7, 4, 7, 6, 6, 7, 1, 6, 1, 0 }, mesh.Indices);
        Assert.Equal(new Vector3(1, -1, 0), mesh.Vertices[6]);
        Assert.Equal(Vector4.One, mesh.GetUvs(0)[3]);
        Assert.Equal(Vector4.Zero, mesh.GetUvs(0)[4]);

        var world = new World();
        var go = world.CreateGameObject("camera");
        go.SetActive(false);
        var camera = go.AddComponent<Camera>();
        camera.NearClipPlane = 0.3f;
        camera.Aspect = 9f / 16f;
        var vignette = go.AddComponent<VignetteRenderer>();
        vignette.transparency = 0f;
        go.SetActive(true);
        // The near plane is at 0.3 and the ring at 0.4, just beyond it, so the camera does not
        // clip the ring away.
        Assert.Equal(new Vector3(0, 0, 0.4f), vignette.Root!.Transform.LocalPosition);
        Assert.False(vignette.Root.ActiveSelf);
        Assert.Equal(1f, vignette.Material!.GetFloat(VignetteRenderer.VERTICAL));
        Assert.Equal(4000, vignette.Material.RenderQueue);
        // Raising the transparency above zero has to bring the hidden root back by itself, without
        // a new activation.
        vignette.SetTransparency(0.5f);
        Assert.True(vignette.Root.ActiveSelf);
    }

    /// <summary>
    /// An expected value of -1 stands for a drawn offset, which cannot be known beforehand and is
    /// only held to the range 0 to 999. Zero and negative authored values both lead to a draw.
    /// </summary>
    [Theory]
    [InlineData(42, 42)]
    [InlineData(0, -1)]
    [InlineData(-5, -1)]
    public void A_shifter_keeps_a_positive_offset_or_draws_one_below_a_thousand(int authored, int expected)
    {
        var world = new World();
        var shared = new Mesh("wave") { Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY } };
        var go = world.CreateGameObject("wave");
        go.SetActive(false);
        var filter = go.AddComponent<MeshFilter>();
        filter.Mesh = shared;
        var shifter = go.AddComponent<VertexAnimationShifter>();
        shifter.offset = authored;
        go.SetActive(true);
        // The shift is written to a copy of the mesh. Writing it into the shared one would give
        // the same offset to other objects that use it, so the shared mesh must still have no
        // fourth UV set.
        Assert.NotSame(shared, filter.Mesh);
        Assert.Empty(shared.GetUvs(3));
        // Single after Distinct fails unless the vertices all carry one and the same offset, which
        // keeps the object's animation in one piece.
        var z = filter.Mesh!.GetUvs(3).Select(uv => uv.Z).Distinct().Single();
        if (expected >= 0)
        {
            Assert.Equal(expected, z);
        }
        else
        {
            Assert.InRange(z, 0, 999);
        }
        Assert.Equal((int)z, shifter.AppliedOffset);
    }
}
