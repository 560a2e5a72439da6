using Korvel.Core.Analytics;
using R3;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;

namespace Korvel.Core.Ads;

/// <summary>
/// The <see cref="IAds"/> of the desktop and of development: no network. An interstitial or rewarded request
/// shows the "Advertisement" card for <see cref="KorvelAdsSimulationConfig.DelayToEndAds"/> seconds of the game
/// loop's unscaled clock (the same headless and in a window) and then ends by itself: an interstitial with its
/// closed event, a rewarded video with the configured <see cref="KorvelAdsSimulationConfig.RewardCase"/>.
/// </summary>
public sealed class KorvelAdsSimulator : IAds, IDisposable
{
    private IDisposable? m_rewardTimer;
    private IDisposable? m_interstitialTimer;
    private AdsSimulatorCard? m_card;
    private bool m_isRewardShowing;
    private bool m_isInterstitialShowing;

    public event Action<bool>? EventOnRewardedVideoAvailabilityChanged;

    public event Action? EventOnRewardedVideoAdShowFailed;

    public event Action? EventOnRewardedVideoAdStartedEvent;

    public event Action? EventOnRewardedVideoAdRewardedEvent;

#pragma warning disable CS0067 // Nothing is shown that could be clicked, and a simulated interstitial never fails.
    public event Action? EventOnRewardedVideoAdClickedEvent;

    public event Action? EventOnInterstitialAdClickedEvent;

    public event Action? EventOnInterstitialAdClosedEvent;

    public event Action? EventOnBannerAdClickedEvent;

    public event Action? EventOnInterstitialAdShowFailedEvent;
#pragma warning restore CS0067

    [Inject]
    public KorvelAdsSimulationConfig m_simulationConfig { get; set; } = null!;

    /// <summary>Where the card is drawn; without a world the simulation runs unseen.</summary>
    [Inject(Optional = true)]
    public World? World { get; set; }

    /// <summary>The clock of the simulated length (the game loop's unscaled clock unless set).</summary>
    [Inject(Optional = true)]
    public TimeProvider? Timers { get; set; }

    public Action? RewardWatchedCallback { get; private set; }

    public Action? RewardClosedCallback { get; private set; }

    public Action? NoInternetCallback { get; private set; }

    /// <summary>The placement of the last interstitial shown, or null before the first.</summary>
    public string? LastInterstitialPlacement { get; private set; }

    public bool IsRewardShowing => m_isRewardShowing;

    public bool IsInterstitialShowing => m_isInterstitialShowing;

    /// <summary>The card on screen now, if any.</summary>
    public AdsSimulatorCard? Card => m_card is { IsDestroyed: false } ? m_card : null;

    public bool IsRewardedVideoAvailable => m_simulationConfig.RewardCase != AdsRewardCase.NoInternet;

    public bool IsInterstitialAvailable => true;

    private TimeProvider Clock => Timers ?? ObservableSystem.DefaultTimeProvider;

    private TimeSpan Length => TimeSpan.FromSeconds(m_simulationConfig.DelayToEndAds);

    /// <summary>Shows the card and fires the closed event when the simulated length has passed.</summary>
    public bool ShowInterstitial(string placement)
    {
        if (m_isInterstitialShowing || m_isRewardShowing)
        {
            Log.Info("Ads simulator: an ad is already showing; the interstitial is not shown");
            return false;
        }
        m_isInterstitialShowing = true;
        LastInterstitialPlacement = placement;
        ShowCard(AdsSimulatorCard.Kind.Interstitial);
        m_interstitialTimer = Observable.Timer(Length, Clock).Subscribe(_ =>
        {
            m_interstitialTimer = null;
            m_isInterstitialShowing = false;
            HideCard();
            AdsCallbacks.Raise(EventOnInterstitialAdClosedEvent, nameof(EventOnInterstitialAdClosedEvent));
        });
        return true;
    }

    public void TryShowRewardedVideo(Action? onClosed, Action? onFinished, Action? onFinishedSuccess, Action<string>? onError, string placement)
    {
        var rewardCase = m_simulationConfig.RewardCase;
        if (m_isRewardShowing || m_isInterstitialShowing || rewardCase == AdsRewardCase.None)
        {
            AdsCallbacks.Call(onError, "-1", "the rewarded error callback");
            return;
        }
        RewardWatchedCallback = onFinishedSuccess;
        RewardClosedCallback = onClosed;
        NoInternetCallback = () => AdsCallbacks.Call(onError, "-1", "the rewarded error callback");
        var callback = rewardCase switch
        {
            AdsRewardCase.RewardWatched => RewardWatchedCallback,
            AdsRewardCase.CloseReward => RewardClosedCallback,
            _ => NoInternetCallback,
        };
        Simulate(rewardCase, callback);
    }

    public void DisplayBanner()
    {
    }

    public void HideBanner()
    {
    }

    public void ClearInterstitialTimer()
    {
    }

    public void OnShareAdsDataValueSet(AnalyticsStatus status)
    {
    }

    public void Dispose()
    {
        m_rewardTimer?.Dispose();
        m_rewardTimer = null;
        m_interstitialTimer?.Dispose();
        m_interstitialTimer = null;
        m_isRewardShowing = false;
        m_isInterstitialShowing = false;
        HideCard();
    }

    private void Simulate(AdsRewardCase rewardCase, Action? callback)
    {
        if (rewardCase != AdsRewardCase.NoInternet)
        {
            AdsCallbacks.Raise(EventOnRewardedVideoAvailabilityChanged, true, nameof(EventOnRewardedVideoAvailabilityChanged));
        }
        if (rewardCase == AdsRewardCase.NoInternet)
        {
            AdsCallbacks.Raise(EventOnRewardedVideoAdShowFailed, nameof(EventOnRewardedVideoAdShowFailed));
            AdsCallbacks.Call(callback, "the simulated outcome");
            return;
        }
        AdsCallbacks.Raise(EventOnRewardedVideoAdStartedEvent, nameof(EventOnRewardedVideoAdStartedEvent));
        m_isRewardShowing = true;
        ShowCard(AdsSimulatorCard.Kind.Rewarded);
        m_rewardTimer = Observable.Timer(Length, Clock).Subscribe(_ =>
        {
            m_rewardTimer = null;
            HideCard();
            // The rewarded event fires in the close case too, as the network's would after a watched video.
            AdsCallbacks.Raise(EventOnRewardedVideoAdRewardedEvent, nameof(EventOnRewardedVideoAdRewardedEvent));
            AdsCallbacks.Call(callback, "the simulated outcome");
            m_isRewardShowing = false;
        });
    }

    private void ShowCard(AdsSimulatorCard.Kind kind)
    {
        HideCard();
        if (World is null)
        {
            return;
        }
        var clock = Clock;
        m_card = AdsSimulatorCard.Create(World, kind, clock, clock.GetTimestamp() + (long)(Length.TotalSeconds * clock.TimestampFrequency));
    }

    private void HideCard()
    {
        if (m_card is { IsDestroyed: false } card)
        {
            card.Close();
        }
        m_card = null;
    }
}
