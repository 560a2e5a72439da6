using Korvel.Core.RemoteConfigs;
using Korvel.Core.RemoteConfigs.Attributes;

namespace Korvel.Core.Ads;

/// <summary>The ad settings asset; the interstitial cooldown takes the remote value "interstitial_timeout".</summary>
public class AbstractAdConfig : RemoteConfig
{
    [RemoteFloatField("interstitial_timeout")]
    private float m_interstitialTimeout = 30f;

    private int m_interstitialReloadTimeoutSec = 5;
    private int m_interstitialReloadMaxAttempts = 100;

    /// <summary>Seconds interstitials stay blocked after an ad closes.</summary>
    public float InterstitialTimeout
    {
        get => m_interstitialTimeout;
        set => m_interstitialTimeout = value;
    }

    /// <summary>Seconds before each interstitial reload attempt.</summary>
    public int InterstitialReloadTimeoutSec
    {
        get => m_interstitialReloadTimeoutSec;
        set => m_interstitialReloadTimeoutSec = value;
    }

    public int IntersitialReloadMaxAttempts
    {
        get => m_interstitialReloadMaxAttempts;
        set => m_interstitialReloadMaxAttempts = value;
    }
}
