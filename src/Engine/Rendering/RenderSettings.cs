using StickyBlob.Engine.Core;
using StickyBlob.Engine.Mathematics;

namespace StickyBlob.Engine.Rendering;

/// <summary>The scene's look shared by every camera: ambient light, linear distance fog and the sky.</summary>
public sealed class RenderSettings
{
    private float _fogStart = 20f;
    private float _fogEnd = 80f;

    /// <summary>Light that reaches every surface from all sides.</summary>
    public Color AmbientLight { get; set; } = new(0.45f, 0.47f, 0.55f);

    public bool Fog { get; set; }

    public Color FogColor { get; set; } = new(0.75f, 0.82f, 0.92f);

    /// <summary>Distance from the camera where fog begins.</summary>
    public float FogStartDistance
    {
        get => _fogStart;
        set => _fogStart = float.IsFinite(value) ? Math.Max(0f, value) : _fogStart;
    }

    /// <summary>Distance where fog is complete; kept beyond the start.</summary>
    public float FogEndDistance
    {
        get => Math.Max(_fogEnd, _fogStart + 0.001f);
        set => _fogEnd = float.IsFinite(value) ? value : _fogEnd;
    }

    /// <summary>The sky material (a <see cref="BuiltinShaders.GradientSkybox"/> material); null paints the camera's background colour.</summary>
    public Material? Skybox { get; set; }

    /// <summary>The settings of <paramref name="world"/>, made on first use.</summary>
    public static RenderSettings For(World world)
    {
        var settings = world.Services.Get<RenderSettings>();
        if (settings is null)
        {
            settings = new RenderSettings();
            world.Services.Set(settings);
        }
        return settings;
    }

    /// <summary>How much fog covers a point at <paramref name="distance"/> (0 none, 1 full), linear between start and end.</summary>
    public float FogFactor(float distance) =>
        Fog ? Math.Clamp((distance - FogStartDistance) / (FogEndDistance - FogStartDistance), 0f, 1f) : 0f;

    /// <summary>A gradient sky material.</summary>
    public static Material GradientSky(Color horizon, Color top, float exponent = 1f)
    {
        var sky = Material.Gradient(horizon, top, BuiltinShaders.GradientSkybox);
        sky.Name = "Gradient sky";
        sky.SetFloat("_Exponent", exponent);
        return sky;
    }
}
