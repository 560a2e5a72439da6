using StickyBlob.Engine.Core;
using StickyBlob.Engine.Mathematics;
using StickyBlob.Engine.Rendering;

namespace StickyBlob.Game.Gameplay.Level;

/// <summary>A level's backdrop: a gradient sky from the horizon to the top, the ambient light and the distance fog.</summary>
public sealed class GradientBackgroundConfig
{
    public Color m_horizonColor = new(1f, 0.9f, 0.85f, 1f);

    public Color m_topColor = new(0.38f, 0.69f, 0.94f, 1f);

    public float m_exponent = 0.5f;

    public Color m_ambientColor = new(0.5f, 0.5f, 0.6f, 1f);

    public bool m_fog = true;

    public Color m_fogColor = new(1f, 0.9f, 0.85f, 1f);

    public float m_fogStart = 14f;

    public float m_fogEnd = 60f;

    public float m_cameraFarClipPlane = 1000f;

    private readonly Gradient _gradient = new(new GradientKey(0f, Color.White), new GradientKey(1f, Color.White));

    /// <summary>The sky as the cameras read it: the top colour at 0, the horizon colour at 1.</summary>
    public Gradient Gradient
    {
        get
        {
            _gradient.Keys[0] = new GradientKey(0f, m_topColor);
            _gradient.Keys[1] = new GradientKey(1f, m_horizonColor);
            return _gradient;
        }
    }

    /// <summary>How fast the sky turns from the horizon colour to the top colour with height (1 linear).</summary>
    public float Exponent => m_exponent;

    /// <summary>The light that reaches every surface of the level from all sides.</summary>
    public Color AmbientColor => m_ambientColor;

    public bool IsFogActive => m_fog;

    /// <summary>Where the fog starts, from the camera.</summary>
    public float CameraDistanceMin => m_fogStart;

    /// <summary>Where the fog is complete.</summary>
    public float CameraDistanceMax => m_fogEnd;

    public float CameraFarClipPlane => m_cameraFarClipPlane;

    /// <summary>Puts this backdrop into the world's render settings.</summary>
    public void Apply(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var settings = RenderSettings.For(world);
        settings.Skybox = RenderSettings.GradientSky(m_horizonColor, m_topColor, m_exponent);
        settings.AmbientLight = m_ambientColor;
        settings.Fog = m_fog;
        settings.FogColor = m_fogColor;
        settings.FogStartDistance = m_fogStart;
        settings.FogEndDistance = m_fogEnd;
    }
}
