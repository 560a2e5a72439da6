/*
 * Checks the parts that decide how a scene looks: fog settings, the registry of things to draw,
 * global shader values and line positions. The registry test moves objects through enabling,
 * disabling and destruction in one world, so its steps depend on their order.
 */
using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Mathematics;
using StickyBlob.Engine.Rendering;

namespace StickyBlob.Engine.Tests.Rendering;

public class SceneLookTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(10f, 0f)]
    [InlineData(20f, 0.5f)]
    [InlineData(30f, 1f)]
    [InlineData(500f, 1f)]
    public void Linear_fog_grows_from_start_to_end(float distance, float expected)
    {
        var settings = new RenderSettings { Fog = true, FogStartDistance = 10f, FogEndDistance = 30f };
        // The factor is (distance - start) / (end - start), held between 0 and 1: at 20 it is (20
        // - 10) / (30 - 10) = 0.5.
        Assert.Equal(expected, settings.FogFactor(distance), 4);
        settings.Fog = false;
        Assert.Equal(0f, settings.FogFactor(distance));
    }

    [Fact]
    public void A_fog_end_before_its_start_still_fogs_beyond_the_start()
    {
        // An end of 5 is not kept as given but moved past the start. Full fog at 11 means the
        // corrected end lies above 10 and no higher than 11, so the range never has zero width.
        var settings = new RenderSettings { Fog = true, FogStartDistance = 10f, FogEndDistance = 5f };
        Assert.True(settings.FogEndDistance > settings.FogStartDistance);
        Assert.Equal(1f, settings.FogFactor(11f));
        Assert.Equal(0f, settings.FogFactor(9f));
    }

    [Fact]
    public void The_registry_lists_exactly_the_enabled_cameras_lights_and_renderers()
    {
        var world = new World();
        var registry = RenderRegistry.For(world);
        var cube = Primitives.Create(world, PrimitiveType.Box, new Material());
        var renderer = cube.GetComponent<MeshRenderer>()!;
        var sun = world.CreateGameObject("Sun").AddComponent<DirectionalLight>();
        // This camera has no tag and is created first, so choosing by creation order would return
        // it. Camera.Main must prefer the tagged one, and fall back to this one once that is
        // inactive.
        var first = world.CreateGameObject("Side camera").AddComponent<Camera>();
        var main = world.CreateGameObject("Main");
        main.Tag = Camera.MainCameraTag;
        var mainCamera = main.AddComponent<Camera>();

        Assert.Contains(renderer, registry.Renderers);
        Assert.Contains(sun, registry.Lights);
        Assert.Same(mainCamera, Camera.Main(world));
        Assert.Same(PrimitiveMeshes.Shared(PrimitiveType.Box), renderer.Mesh);

        // Deactivating the object and disabling the component must both take an entry off the
        // lists.
        cube.SetActive(false);
        sun.Enabled = false;
        main.SetActive(false);
        Assert.DoesNotContain(renderer, registry.Renderers);
        Assert.Empty(registry.Lights);
        Assert.Same(first, Camera.Main(world));

        cube.SetActive(true);
        Assert.Contains(renderer, registry.Renderers);
        world.Destroy(cube);
        // Removal is checked only after a frame has run, so the test does not demand that Destroy
        // act at once.
        world.Frame(1.0 / 60.0);
        Assert.DoesNotContain(renderer, registry.Renderers);
    }

    [Fact]
    public void Shader_values_are_read_back_by_name_and_keywords_switch()
    {
        var globals = new ShaderGlobals();
        globals.SetColor("_FogTopColor", new Color(0.1f, 0.2f, 0.3f, 0.4f));
        globals.SetInt("_UseCustomSpecDir", 1);
        globals.SetVector("_SpecDir", new Vector4(0f, 0f, -1f, 0f));
        globals.SetKeyword("SCREENSPACE_FOG", true);
        // Colours and vectors share storage by name, with red, green, blue and alpha read as X, Y,
        // Z and W.
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 0.4f), globals.GetVector("_FogTopColor"));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), globals.GetColor("_FogTopColor"));
        Assert.Equal(1, globals.GetInt("_UseCustomSpecDir"));
        Assert.Equal(1f, globals.GetFloat("_FogLength", 1f));
        Assert.True(globals.IsKeywordEnabled("SCREENSPACE_FOG"));
        globals.SetKeyword("SCREENSPACE_FOG", false);
        Assert.False(globals.IsKeywordEnabled("SCREENSPACE_FOG"));
    }

    [Fact]
    public void A_local_space_line_follows_its_object()
    {
        var world = new World();
        var line = world.CreateGameObject("Line").AddComponent<LineRenderer>();
        line.Transform.Position = new Vector3(0f, 5f, 0f);
        line.SetPositions(new[] { Vector3.Zero, Vector3.UnitX, new Vector3(2f, 0f, 0f) });
        Assert.Equal(3, line.PositionCount);
        // Positions count as world space by default, so the object's height of 5 has no effect
        // until UseWorldSpace is turned off.
        Assert.Equal(Vector3.UnitX, line.GetWorldPosition(1));
        line.UseWorldSpace = false;
        Assert.Equal(new Vector3(1f, 5f, 0f), line.GetWorldPosition(1));
        // Index 7 is outside the three points: the write is ignored, and the read gives zero
        // instead of throwing.
        line.SetPosition(7, Vector3.One);
        Assert.Equal(Vector3.Zero, line.GetPosition(7));
    }
}
