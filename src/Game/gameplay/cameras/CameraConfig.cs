using System.Numerics;
using StickyBlob.Engine.Content;

namespace StickyBlob.Game.Gameplay.Cameras;

/// <summary>How the camera rig follows the blob: where it sits, how fast it glides and turns, and its lens.</summary>
public sealed class CameraConfig : ConfigAsset
{
    internal Vector3 m_cameraOffset;
    internal Vector3 m_cameraDelta;
    internal float m_fieldOfView = 50f;
    internal bool m_isCameraPhysics = true;
    internal float m_smoothTime;
    internal float m_rotationLerpSpeed = 10f;
    internal float m_platformSmoothTime = 10f;
    internal float m_platformRotationLerpSpeed = 10f;

    /// <summary>Rig position relative to the focus.</summary>
    public Vector3 CameraOffset => m_cameraOffset;

    /// <summary>The camera's local position under the rig.</summary>
    public Vector3 CameraDelta => m_cameraDelta;

    public float FieldOfView => m_fieldOfView;

    public bool IsCameraPhysics => m_isCameraPhysics;

    /// <summary>Smoothing factor while idle; the smoothing time of a step is this times the step.</summary>
    public float SmoothTime => m_smoothTime;

    public float RotationLerpSpeed => m_rotationLerpSpeed;

    public float PlatformSmoothTime => m_platformSmoothTime;

    public float PlatformRotationLerpSpeed => m_platformRotationLerpSpeed;

    protected override void CheckValues(ConfigValueCheck check) => CheckValues(check, string.Empty);

    /// <summary>The ranges the follow camera can work with, reported under <paramref name="at"/> ("m_newCameraConfig").</summary>
    internal void CheckValues(ConfigValueCheck check, string at)
    {
        var prefix = at.Length == 0 ? string.Empty : at + ".";
        check.Above(prefix + nameof(m_fieldOfView), m_fieldOfView, 0f);
        if (m_fieldOfView >= 180f)
        {
            check.Report(prefix + nameof(m_fieldOfView), $"expected an angle below 180, found {m_fieldOfView.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        }
        check.AtLeast(prefix + nameof(m_smoothTime), m_smoothTime, 0f);
        check.AtLeast(prefix + nameof(m_rotationLerpSpeed), m_rotationLerpSpeed, 0f);
        check.AtLeast(prefix + nameof(m_platformSmoothTime), m_platformSmoothTime, 0f);
        check.AtLeast(prefix + nameof(m_platformRotationLerpSpeed), m_platformRotationLerpSpeed, 0f);
    }
}
