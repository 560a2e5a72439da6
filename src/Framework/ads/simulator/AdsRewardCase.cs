namespace Korvel.Core.Ads;

/// <summary>The scripted outcome of a simulated rewarded video.</summary>
public enum AdsRewardCase
{
    /// <summary>Every request is refused.</summary>
    None = 0,
    RewardWatched = 1,
    CloseReward = 2,
    NoInternet = 3,
}
