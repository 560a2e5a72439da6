using Korvel.Core.Analytics;

namespace Korvel.Core.Ads;

/// <summary>
/// The one way game code asks for ads: rewarded videos, interstitials and a banner. Every consumer reaches it
/// through <see cref="KorvelAdsProxy"/>; behind it stands the simulator or a real backend.
/// </summary>
public interface IAds
{
    /// <summary>The network reports that rewarded videos became available (true) or not.</summary>
    event Action<bool>? EventOnRewardedVideoAvailabilityChanged;

    event Action? EventOnRewardedVideoAdShowFailed;

    /// <summary>A rewarded video opened.</summary>
    event Action? EventOnRewardedVideoAdStartedEvent;

    /// <summary>A rewarded show completed with its reward (a watched ad).</summary>
    event Action? EventOnRewardedVideoAdRewardedEvent;

    event Action? EventOnRewardedVideoAdClickedEvent;

    event Action? EventOnInterstitialAdClickedEvent;

    /// <summary>An interstitial closed after it was shown (a watched ad).</summary>
    event Action? EventOnInterstitialAdClosedEvent;

    event Action? EventOnBannerAdClickedEvent;

    /// <summary>
    /// An interstitial that <see cref="ShowInterstitial"/> had started failed to show. A screen waiting for the
    /// close waits for this too, so it never hangs; it is not a watched ad.
    /// </summary>
    event Action? EventOnInterstitialAdShowFailedEvent;

    bool IsRewardedVideoAvailable { get; }

    bool IsInterstitialAvailable { get; }

    /// <summary>Shows a rewarded video; each callback may be null and is called at most once.</summary>
    void TryShowRewardedVideo(Action? onClosed, Action? onFinished, Action? onFinishedSuccess, Action<string>? onError, string placement);

    /// <summary>True when an interstitial is being shown: then exactly one of the closed or show-failed events follows.</summary>
    bool ShowInterstitial(string placement);

    void DisplayBanner();

    void HideBanner();

    /// <summary>Restarts the interstitial cooldown.</summary>
    void ClearInterstitialTimer();

    void OnShareAdsDataValueSet(AnalyticsStatus status);
}
