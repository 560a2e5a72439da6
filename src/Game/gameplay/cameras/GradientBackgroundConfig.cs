using StickyBlob.Engine.Content;
using StickyBlob.Engine.Mathematics;

namespace StickyBlob.Game.Gameplay.Cameras;

/// <summary>A level's background: the sky gradient (0 the top, 1 the bottom), its fog and the camera's far clip plane.</summary>
public sealed class GradientBackgroundConfig : ConfigAsset
{
    internal Gradient m_gradient = new(new GradientKey(0f, new Color(0.45f, 0.7f, 1f)), new GradientKey(1f, new Color(0.85f, 0.92f, 1f)));
    internal bool m_isFogActive;
    internal float m_cameraDistanceMin = 20f;
    internal float m_cameraDistanceMax = 80f;
    internal float m_cameraFarClipPlane = 1000f;

    public Gradient Gradient => m_gradient;

    public bool IsFogActive => m_isFogActive;

    /// <summary>Where the fog starts.</summary>
    public float CameraDistanceMin => m_cameraDistanceMin;

    /// <summary>Where the fog is complete.</summary>
    public float CameraDistanceMax => m_cameraDistanceMax;

    public float CameraFarClipPlane => m_cameraFarClipPlane;
}
