namespace Korvel.Core.Ads;

/// <summary>
/// What the mediation backend asks of an ad mediation service: start it, load and show the three formats, pass
/// consent and metadata, and tell about its ads through the notifications. Notifications arrive on the main thread.
/// </summary>
public interface IMediationNetwork
{
    event Action<bool>? RewardedVideoAvailabilityChanged;

    event Action? RewardedVideoOpened;

    event Action? RewardedVideoClosed;

    /// <summary>The reward was granted; the argument is the placement.</summary>
    event Action<string>? RewardedVideoRewarded;

    event Action<MediationError>? RewardedVideoShowFailed;

    event Action<string>? RewardedVideoClicked;

    event Action? InterstitialReady;

    event Action<MediationError>? InterstitialLoadFailed;

    event Action<MediationError>? InterstitialShowFailed;

    event Action? InterstitialClicked;

    event Action? InterstitialClosed;

    event Action? BannerLoaded;

    event Action<MediationError>? BannerLoadFailed;

    event Action? BannerClicked;

    string PluginVersion { get; }

    void Init(string appKey, MediationAdUnit adUnit);

    void LoadInterstitial();

    bool IsInterstitialReady();

    void ShowInterstitial(string placement);

    bool IsRewardedVideoAvailable();

    void ShowRewardedVideo(string placement);

    /// <summary>Loads a standard-size banner at the bottom of the screen.</summary>
    void LoadBanner();

    void DisplayBanner();

    void HideBanner();

    void SetConsent(bool consent);

    void SetMetaData(string key, string value);

    void ShouldTrackNetworkState(bool track);

    void SetAdaptersDebug(bool enabled);

    void ValidateIntegration();
}

/// <summary>The ad formats a mediation service is started for.</summary>
public enum MediationAdUnit
{
    RewardedVideo = 0,
    Interstitial = 1,
    Banner = 2,
}

/// <summary>A failure the service reports, with its integer code.</summary>
public readonly record struct MediationError(int Code, string Description = "");
