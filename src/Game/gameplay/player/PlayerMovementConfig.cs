using StickyBlob.Engine.Content;

namespace StickyBlob.Game.Gameplay.Player;

/// <summary>How the blob is pushed while a finger is held: speeds, the tilt of the push and the parts' stick settings.</summary>
public sealed class PlayerMovementConfig : ConfigAsset
{
    private StickPartSettings m_stickPartSettings = new();
    private float m_minPushVelocity = 5f;
    private float m_maxPushVelocity = 5f;
    private float m_accelerationSpeed = 5f;
    private float m_pushAngleOffset = 5f;

    public StickPartSettings PartSettings => m_stickPartSettings;

    /// <summary>The push speed, and the only one unless fever moving is on (units per second).</summary>
    public float MinPushVelocity
    {
        get => m_minPushVelocity;
        set => m_minPushVelocity = value;
    }

    /// <summary>Top push speed while fever moving.</summary>
    public float MaxPushVelocity
    {
        get => m_maxPushVelocity;
        set => m_maxPushVelocity = value;
    }

    /// <summary>Growth of the push speed per second of holding, while fever moving.</summary>
    public float AccelerationSpeed
    {
        get => m_accelerationSpeed;
        set => m_accelerationSpeed = value;
    }

    /// <summary>Tilt of the push direction about the world X axis, in degrees.</summary>
    public float PushAngleOffset
    {
        get => m_pushAngleOffset;
        set => m_pushAngleOffset = value;
    }

    protected override void CheckValues(ConfigValueCheck check)
    {
        check.AtLeast(nameof(m_minPushVelocity), m_minPushVelocity, 0f);
        check.AtLeast(nameof(m_maxPushVelocity), m_maxPushVelocity, 0f);
        check.AtLeast(nameof(m_accelerationSpeed), m_accelerationSpeed, 0f);
        check.Finite(nameof(m_pushAngleOffset), m_pushAngleOffset);
        check.Above($"{nameof(m_stickPartSettings)}.{nameof(StickPartSettings.stickyTimer)}", m_stickPartSettings.stickyTimer, 0f);
        check.AtLeast($"{nameof(m_stickPartSettings)}.{nameof(StickPartSettings.onEndTimerCooldown)}", m_stickPartSettings.onEndTimerCooldown, 0f);
    }

    /// <summary>Replaces the stick settings (debug options and tests).</summary>
    public void SetPartSettings(StickPartSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        m_stickPartSettings = settings;
    }
}
