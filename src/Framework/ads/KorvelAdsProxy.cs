/*
 * Stands between game code and the bound ad implementation, adding state only for rewarded shows:
 * whether one is running and when the last one ended. TryShowRewardedVideo asks GetCantShow for a
 * verdict, then either reports a refusal through the error callback or passes the request on with
 * wrapped callbacks. Those wrappers call EndShow, which clears the running mark and starts the
 * short guard. Event subscriptions go straight to the wrapped object, so the proxy keeps no
 * listener list of its own.
 */
using Korvel.Core.Analytics;
using Korvel.Core.Localization;
using Korvel.Core.UI;
using Meta.UI;
using R3;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;

namespace Korvel.Core.Ads;

/// <summary>
/// Wraps whichever <see cref="IAds"/> is bound so every consumer talks to it. It refuses a rewarded show while
/// another is showing or within half a second after one ended, and tells the player with a short notification
/// popup when no rewarded video is available. Everything else goes to <see cref="Ads"/> unchanged.
/// </summary>
public sealed class KorvelAdsProxy : IAds
{
    public const string TRY_AGAIN_KEY = "error_try_again_notification";
    public const string TRY_AGAIN_FALLBACK = "Error, try again";
    public const float NOTIFICATION_LIFETIME = 2f;
    public const float SHOW_GUARD_SECONDS = 0.5f;

    private UIManager? _uiManager;

    /// <summary>
    /// Nearly every member forwards to this object, so null is refused here instead of failing at
    /// some later call.
    /// </summary>
    public KorvelAdsProxy(IAds ads) => Ads = ads ?? throw new ArgumentNullException(nameof(ads));

    /// <summary>
    /// The verdict of GetCantShow; None means that a rewarded show may start.
    /// </summary>
    public enum CantShowReason
    {
        None = 0,
        UnderShowing = 1,
        NotAvailable = 2,
        Timer = 3,
    }

    public IAds Ads { get; }

    /// <summary>The UI manager for the try-again popup; looked up in the container when it was bound after the proxy was made.</summary>
    [Inject(Optional = true)]
    public UIManager? UiManager
    {
        // A cached manager is reused until it is destroyed. After that, or when none was set, each
        // read asks the container again and may return null.
        get => _uiManager is { IsDestroyed: false } ? _uiManager : _uiManager = Container?.TryResolve<UIManager>(out var found) == true ? found : null;
        set => _uiManager = value;
    }

    [Inject]
    public IAnalytics Analytics { get; set; } = null!;

    [Inject(Optional = true)]
    public ILocalization? Localization { get; set; }

    [Inject(Optional = true)]
    public DiContainer? Container { get; set; }

    /// <summary>The clock the half-second guard reads (the game loop's unscaled clock unless set).</summary>
    [Inject(Optional = true)]
    public TimeProvider? Clock { get; set; }

    /// <summary>
    /// Nothing but EndShow clears this, so the wrapped implementation has to finish every accepted
    /// show with its closed, success or error callback; otherwise all later rewarded shows are
    /// refused.
    /// </summary>
    public bool IsUnderShowing { get; private set; }

    /// <summary>Real seconds since start when the last rewarded show ended; −1 before the first.</summary>
    public float LastShowingTime { get; private set; } = -1f;

    /// <summary>
    /// This and the events below subscribe directly on the wrapped object, so listeners also hear
    /// of shows that were not started through the proxy.
    /// </summary>
    public event Action<bool>? EventOnRewardedVideoAvailabilityChanged
    {
        add => Ads.EventOnRewardedVideoAvailabilityChanged += value;
        remove => Ads.EventOnRewardedVideoAvailabilityChanged -= value;
    }

    public event Action? EventOnRewardedVideoAdShowFailed
    {
        add => Ads.EventOnRewardedVideoAdShowFailed += value;
        remove => Ads.EventOnRewardedVideoAdShowFailed -= value;
    }

    public event Action? EventOnRewardedVideoAdStartedEvent
    {
        add => Ads.EventOnRewardedVideoAdStartedEvent += value;
        remove => Ads.EventOnRewardedVideoAdStartedEvent -= value;
    }

    public event Action? EventOnRewardedVideoAdRewardedEvent
    {
        add => Ads.EventOnRewardedVideoAdRewardedEvent += value;
        remove => Ads.EventOnRewardedVideoAdRewardedEvent -= value;
    }

    public event Action? EventOnRewardedVideoAdClickedEvent
    {
        add => Ads.EventOnRewardedVideoAdClickedEvent += value;
        remove => Ads.EventOnRewardedVideoAdClickedEvent -= value;
    }

    public event Action? EventOnInterstitialAdClickedEvent
    {
        add => Ads.EventOnInterstitialAdClickedEvent += value;
        remove => Ads.EventOnInterstitialAdClickedEvent -= value;
    }

    public event Action? EventOnInterstitialAdClosedEvent
    {
        add => Ads.EventOnInterstitialAdClosedEvent += value;
        remove => Ads.EventOnInterstitialAdClosedEvent -= value;
    }

    public event Action? EventOnBannerAdClickedEvent
    {
        add => Ads.EventOnBannerAdClickedEvent += value;
        remove => Ads.EventOnBannerAdClickedEvent -= value;
    }

    public event Action? EventOnInterstitialAdShowFailedEvent
    {
        add => Ads.EventOnInterstitialAdShowFailedEvent += value;
        remove => Ads.EventOnInterstitialAdShowFailedEvent -= value;
    }

    public bool IsRewardedVideoAvailable => Ads.IsRewardedVideoAvailable;

    public bool IsInterstitialAvailable => Ads.IsInterstitialAvailable;

    private float Now
    {
        get
        {
            var clock = Clock ?? ObservableSystem.DefaultTimeProvider;
            // Divides as double and narrows only the result: 25,000,000 ticks at 10,000,000 per
            // second give 2.5.
            return (float)((double)clock.GetTimestamp() / clock.TimestampFrequency);
        }
    }

    public CantShowReason GetCantShow()
    {
        // Checked first because a running show often makes the next video unavailable, and that
        // must not bring up the try-again popup.
        if (IsUnderShowing)
        {
            return CantShowReason.UnderShowing;
        }
        if (!Ads.IsRewardedVideoAvailable)
        {
            return CantShowReason.NotAvailable;
        }
        // The limit itself is still refused: after an end at 10.0, a request at 10.5 gets Timer
        // and one at 10.6 gets None. The starting value of −1 puts the limit at −0.5, so the guard
        // does not hold back the first show.
        return Now <= LastShowingTime + SHOW_GUARD_SECONDS ? CantShowReason.Timer : CantShowReason.None;
    }

    public void TryShowRewardedVideo(Action? onClosed, Action? onFinished, Action? onFinishedSuccess, Action<string>? onError, string placement)
    {
        var reason = GetCantShow();
        if (reason != CantShowReason.None)
        {
            // Only a missing video is reported to analytics and the player. A request during a
            // show or the guard is refused with just the error callback.
            if (reason == CantShowReason.NotAvailable)
            {
                AbstractAdManager.OnAdFailedEvent(Analytics, "ad_rewarded_fail", AbstractAdManager.REWARDED_NOT_READY, placement);
                ShowTryAgain();
            }
            AdsCallbacks.Call(onError, "-1", "the rewarded error callback");
            return;
        }
        // Set before the call because the implementation may run a callback before returning;
        // setting it afterwards would undo EndShow and leave the proxy blocked.
        IsUnderShowing = true;
        Ads.TryShowRewardedVideo(
            () =>
            {
                // The show is ended before the caller's code runs, so a new request made from that
                // callback meets the half-second guard and not the running mark. The same order
                // holds in the two wrappers below.
                EndShow();
                AdsCallbacks.Call(onClosed, "the rewarded closed callback");
            },
            onFinished,
            () =>
            {
                // After a rewarded close this is the second EndShow of the same show; it merely
                // moves the guard's start to the later moment.
                EndShow();
                AdsCallbacks.Call(onFinishedSuccess, "the rewarded success callback");
            },
            code =>
            {
                // Also covers a video that became unavailable after GetCantShow looked: the
                // implementation answers with an error, and the running mark is released.
                EndShow();
                AdsCallbacks.Call(onError, code, "the rewarded error callback");
            },
            placement);
    }

    public bool ShowInterstitial(string placement) => Ads.ShowInterstitial(placement);

    public void DisplayBanner() => Ads.DisplayBanner();

    public void HideBanner() => Ads.HideBanner();

    public void ClearInterstitialTimer() => Ads.ClearInterstitialTimer();

    public void OnShareAdsDataValueSet(AnalyticsStatus status) => Ads.OnShareAdsDataValueSet(status);

    private void EndShow()
    {
        IsUnderShowing = false;
        LastShowingTime = Now;
    }

    private void ShowTryAgain()
    {
        // The fallback is used when there is no localization service, the key is unknown or its
        // text is empty.
        var message = Localization is not null && Localization.TryGetText(TRY_AGAIN_KEY, out var text) && !string.IsNullOrEmpty(text)
            ? text
            : TRY_AGAIN_FALLBACK;
        var manager = UiManager;
        // Without a UI manager the message only reaches the log; the caller's error callback still
        // follows.
        if (manager is null)
        {
            Log.Warning($"Ads: no UI manager to show '{message}'");
            return;
        }
        manager.ShowPanel(UIPanels.NotificationPopupPanel, new NotificationPopupPanelData { Message = message, LifeTime = NOTIFICATION_LIFETIME });
    }
}
