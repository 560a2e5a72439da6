/*
 * Pairs two camera configurations with an enum field, tied to a remote key, that decides which one
 * callers get.
 */
using Korvel.Core.RemoteConfigs;
using Korvel.Core.RemoteConfigs.Attributes;

namespace StickyBlob.Game.Gameplay.Cameras;

/// <summary>The two authored camera configurations and the remote choice between them.</summary>
public sealed class CameraRemoteConfig : RemoteConfig
{
    public const string CAMERA_CONFIG_TYPE_KEY = "camera_config_type";

    internal CameraConfig m_newCameraConfig = new();
    internal CameraConfig m_oldCameraConfig = new();

    [RemoteEnumField(CAMERA_CONFIG_TYPE_KEY, typeof(CameraConfigType))]
    internal CameraConfigType m_cameraConfigType;

    public CameraConfigType CameraConfigType => m_cameraConfigType;

    public CameraConfig CameraConfig => GetCameraConfig();

    /// <summary>
    /// Evaluated on each call, so a changed choice takes effect at the next read; any value but
    /// OldConfig gives the new configuration.
    /// </summary>
    public CameraConfig GetCameraConfig() => m_cameraConfigType == CameraConfigType.OldConfig ? m_oldCameraConfig : m_newCameraConfig;

    protected override void CheckValues(StickyBlob.Engine.Content.ConfigValueCheck check)
    {
        // Both are checked whichever is chosen, and the field name prefixes reports, as in
        // "m_oldCameraConfig.m_fieldOfView".
        m_newCameraConfig.CheckValues(check, nameof(m_newCameraConfig));
        m_oldCameraConfig.CheckValues(check, nameof(m_oldCameraConfig));
    }
}
