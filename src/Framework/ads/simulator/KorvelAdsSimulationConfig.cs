using StickyBlob.Engine.Content;

namespace Korvel.Core.Ads;

/// <summary>How the simulator answers: the rewarded outcome and how long a simulated ad lasts.</summary>
public sealed class KorvelAdsSimulationConfig : ConfigAsset
{
    public const float DEFAULT_DELAY = 0.3f;

    private AdsRewardCase m_rewardCase = AdsRewardCase.RewardWatched;
    private float m_delayToEndAds = DEFAULT_DELAY;

    public AdsRewardCase RewardCase
    {
        get => m_rewardCase;
        set => m_rewardCase = value;
    }

    /// <summary>Seconds a simulated interstitial or rewarded video lasts (never negative).</summary>
    public float DelayToEndAds
    {
        get => m_delayToEndAds;
        set => m_delayToEndAds = float.IsFinite(value) ? Math.Max(0f, value) : DEFAULT_DELAY;
    }
}
