/*
 * Carries ad state from a show request to the backend notifications that follow it. A request that
 * passes its checks stores the placement (and, for rewarded videos, the four callbacks), sends a
 * start event and calls the abstract show operation; the public notification methods later read
 * that state to send analytics, run callbacks and raise events. Interstitials and rewarded videos
 * share the placement field, and a close of either kind restarts the interstitial cooldown. The
 * cooldown and the reload wait are one-shot timers that last until they fire, are replaced or are
 * disposed. The config and analytics must be injected before any show starts.
 */
using Korvel.Core.Analytics;
using R3;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Preferences;

namespace Korvel.Core.Ads;

/// <summary>
/// The rules every real ad backend shares: the interstitial cooldown, interstitial reloading with an attempt
/// limit, turning the network's rewarded notifications (opened, rewarded, closed, failed, in any order) into one
/// success or cancel per show, the banner's load-then-show rule, and the "ad_" analytics events. A backend
/// implements the abstract operations and calls the notification entry points on the main thread.
/// </summary>
public abstract class AbstractAdManager : IAds, IInitializable, IDisposable
{
    public const string NO_ADS_KEY = "no_ads";
    public const string PLACEMENT = "placement";
    public const string FAIL_REASON = "fail_reason";
    public const string REWARDED_NOT_READY = "RewardedVideo is not ready";
    public const string INTERSTITIAL_NOT_READY = "Interstitial is not ready";

    /// <summary>
    /// Written when a show starts and read when its notifications arrive, so an event carries the
    /// placement of the latest show of either kind.
    /// </summary>
    protected string m_placement = string.Empty;
    /// <summary>
    /// Set by BannerAdLoadedEvent and not cleared in this class.
    /// </summary>
    protected bool m_isBannerLoaded;
    /// <summary>
    /// Counts reload timers that have fired since the last ready notification, not the failures
    /// reported.
    /// </summary>
    protected int m_interstitialReloadAttempts;
    protected bool m_isInterstitialCooldown;
    /// <summary>
    /// With the flag below, lets the close and the reward arrive in either order: each handler sets
    /// its own flag and looks at the other's.
    /// </summary>
    protected bool m_RewardedVideoAdClosed;
    protected bool m_RewardedVideoAdRewarded;

    /// <summary>
    /// Each of these four is taken out and cleared before it is called, so a repeated notification
    /// cannot run it twice.
    /// </summary>
    private Action? m_onRewardedVideoAdClosedCommonAction;
    private Action? m_onRewardedVideoAdFinishedCommonAction;
    private Action? m_onRewardedVideoAdFinishedSuccessAction;
    private Action<string>? m_onRewardedVideoAdErrorAction;
    private IDisposable? m_interCooldown;
    private IDisposable? m_interReload;

    public event Action<bool>? EventOnRewardedVideoAvailabilityChanged;

    public event Action? EventOnRewardedVideoAdShowFailed;

    public event Action? EventOnRewardedVideoAdStartedEvent;

    public event Action? EventOnRewardedVideoAdRewardedEvent;

    public event Action? EventOnRewardedVideoAdClickedEvent;

    public event Action? EventOnInterstitialAdClickedEvent;

    public event Action? EventOnInterstitialAdClosedEvent;

    public event Action? EventOnBannerAdClickedEvent;

    public event Action? EventOnInterstitialAdShowFailedEvent;

    /// <summary>
    /// Read each time a timer starts, so a changed timeout applies from the next cooldown or reload
    /// and leaves a running one alone.
    /// </summary>
    [Inject]
    public AbstractAdConfig m_adsConfig { get; set; } = null!;

    [Inject]
    public IAnalytics m_analytics { get; set; } = null!;

    /// <summary>Where "no_ads" is read; without one ads are on.</summary>
    [Inject(Optional = true)]
    public PreferencesStore? Preferences { get; set; }

    /// <summary>The clock of the cooldown and reload timers (the game loop's unless set).</summary>
    [Inject(Optional = true)]
    public TimeProvider? Timers { get; set; }

    public AnalyticsStatus SendStatus { get; private set; } = AnalyticsStatus.Enabled;

    public bool IsShareAdsData => SendStatus.IsEnabled();

    public bool IsInterstitialCooldown => m_isInterstitialCooldown;

    public int InterstitialReloadAttempts => m_interstitialReloadAttempts;

    /// <summary>True while a reload attempt waits for its timer.</summary>
    public bool IsReloadScheduled => m_interReload is not null;

    public bool IsRewardedVideoAvailable => IsRewardedVideoReady();

    public bool IsInterstitialAvailable => IsInterstitialReady();

    /// <summary>
    /// Looked up at each timer start; without an injected clock it is R3's default provider.
    /// </summary>
    private TimeProvider Clock => Timers ?? ObservableSystem.DefaultTimeProvider;

    public void Initialize() => OnInitialize();

    /// <summary>
    /// Stops both timers so that neither runs its handler afterwards; clearing the fields makes a
    /// second call harmless and IsReloadScheduled false.
    /// </summary>
    public virtual void Dispose()
    {
        m_interCooldown?.Dispose();
        m_interCooldown = null;
        m_interReload?.Dispose();
        m_interReload = null;
    }

    /// <summary>False when the device's "no_ads" preference is set; the game never writes it.</summary>
    public bool HasAds() => (Preferences?.GetInt(NO_ADS_KEY, 0) ?? 0) == 0;

    // ---- requests ----

    public bool ShowInterstitial(string placement)
    {
        // Tested before readiness, so a refusal during the cooldown is only logged and sends no
        // failure event.
        if (m_isInterstitialCooldown)
        {
            Log.Info("Interstitial Cooldown");
            return false;
        }
        // Kept in a variable because two refusals must be told apart below: ready but switched off
        // returns quietly, while not ready is reported as a failure.
        var ready = IsInterstitialReady();
        if (HasAds() && ready)
        {
            // Stored, and the start event sent, before the backend is called, so a notification
            // raised from inside ShowInterstitial finds the right placement and comes after the
            // start.
            m_placement = placement ?? string.Empty;
            Send("ad_interstitial_start", m_placement);
            ShowInterstitial();
            return true;
        }
        if (ready)
        {
            // Ads are switched off for this device.
            return false;
        }
        Log.Info("!IsInterstitialReady()");
        // Uses the argument rather than m_placement, which still belongs to the last show that did
        // start.
        OnAdFailedEvent(m_analytics, "ad_interstitial_fail", INTERSTITIAL_NOT_READY, placement);
        return false;
    }

    public void TryShowRewardedVideo(Action? onClosed, Action? onFinished, Action? onFinishedSuccess, Action<string>? onError, string placement)
    {
        // This refusal leaves the stored callbacks and flags untouched, so a show already in
        // progress keeps its own.
        if (!IsRewardedVideoReady())
        {
            AdsCallbacks.Call(onError, "-1", "the rewarded error callback");
            OnAdFailedEvent(m_analytics, "ad_rewarded_fail", REWARDED_NOT_READY, placement);
            return;
        }
        m_placement = placement ?? string.Empty;
        // All four are overwritten, nulls included, so a callback left over from an earlier show
        // cannot run for this one.
        m_onRewardedVideoAdClosedCommonAction = onClosed;
        m_onRewardedVideoAdFinishedCommonAction = onFinished;
        m_onRewardedVideoAdFinishedSuccessAction = onFinishedSuccess;
        m_onRewardedVideoAdErrorAction = onError;
        // A new show starts with no close and no reward, whatever an earlier show left behind.
        m_RewardedVideoAdClosed = false;
        m_RewardedVideoAdRewarded = false;
        Send("ad_rewarded_start", m_placement);
        ShowRewardedVideo();
    }

    public void DisplayBanner()
    {
        // A call made before BannerAdLoadedEvent has set the flag asks for a load instead of a
        // show.
        if (HasAds() && m_isBannerLoaded)
        {
            ShowBanner();
        }
        else
        {
            LoadBanner();
        }
    }

    public void ClearInterstitialTimer() => CoolDownInterstitial();

    public virtual void OnShareAdsDataValueSet(AnalyticsStatus status) => SendStatus = status;

    // ---- backend operations ----

    public abstract void HideBanner();

    protected abstract void ShowRewardedVideo();

    protected abstract void ShowInterstitial();

    protected abstract void ShowBanner();

    protected abstract void LoadInterstitial();

    protected abstract void LoadBanner();

    protected abstract bool IsRewardedVideoReady();

    protected abstract bool IsInterstitialReady();

    protected virtual void OnInitialize()
    {
    }

    // ---- interstitial notifications ----

    public void InterstitialAdClosedEvent()
    {
        // The cooldown starts before the listeners run, so one that asks for another interstitial
        // straight away is refused.
        CoolDownInterstitial();
        Send("ad_interstitial_show", m_placement);
        AdsCallbacks.Raise(EventOnInterstitialAdClosedEvent, nameof(EventOnInterstitialAdClosedEvent));
        // The next interstitial is requested as soon as this one is over, to have it ready when
        // the cooldown ends.
        LoadInterstitial();
    }

    public void InterstitialAdShowFailedEvent(string errorCode)
    {
        // Unlike a close, a failed show starts no cooldown, so another interstitial may be shown
        // once one is ready.
        OnAdFailedEvent(m_analytics, "ad_interstitial_fail", errorCode, m_placement);
        // The screen that waits for the close goes on; this is no watched ad.
        AdsCallbacks.Raise(EventOnInterstitialAdShowFailedEvent, nameof(EventOnInterstitialAdShowFailedEvent));
        LoadInterstitial();
    }

    /// <summary>
    /// Gives the next run of load failures the full number of attempts again.
    /// </summary>
    public void InterstitialAdReadyEvent() => m_interstitialReloadAttempts = 0;

    public void InterstitialAdLoadFailedEvent() => ReloadInterstitial();

    public void InterstitialAdClickedEvent() =>
        AdsCallbacks.Raise(EventOnInterstitialAdClickedEvent, nameof(EventOnInterstitialAdClickedEvent));

    // ---- rewarded notifications ----

    public void RewardedVideoAdOpenedEvent()
    {
        AdsCallbacks.Raise(EventOnRewardedVideoAdStartedEvent, nameof(EventOnRewardedVideoAdStartedEvent));
        m_RewardedVideoAdClosed = false;
        m_RewardedVideoAdRewarded = false;
    }

    public void RewardedVideoAdRewardedEvent()
    {
        // Set before the callback so that a close arriving from here on sees the reward.
        m_RewardedVideoAdRewarded = true;
        var finished = m_onRewardedVideoAdFinishedCommonAction;
        // Cleared before the call: a callback that starts a new show stores a new action here, and
        // clearing afterwards would wipe it.
        m_onRewardedVideoAdFinishedCommonAction = null;
        AdsCallbacks.Call(finished, "the rewarded finished callback");
        // True when the close came first; otherwise completion waits for
        // RewardedVideoAdClosedEvent. For rewarded then closed, this test is false and the close
        // completes the show.
        if (m_RewardedVideoAdClosed)
        {
            CompleteRewarded();
        }
    }

    public void RewardedVideoAdClosedEvent()
    {
        m_RewardedVideoAdClosed = true;
        // Runs with or without a reward, so an interstitial cannot directly follow a rewarded
        // video.
        CoolDownInterstitial();
        var closed = m_onRewardedVideoAdClosedCommonAction;
        m_onRewardedVideoAdClosedCommonAction = null;
        AdsCallbacks.Call(closed, "the rewarded closed callback");
        // No reward has arrived by the time of the close, so the show is reported as cancelled and
        // the success callback stays stored.
        if (!m_RewardedVideoAdRewarded)
        {
            Send("ad_rewarded_cancel", m_placement);
            return;
        }
        CompleteRewarded();
    }

    public void RewardedVideoAdShowFailedEvent(string errorCode)
    {
        OnAdFailedEvent(m_analytics, "ad_rewarded_fail", errorCode, m_placement);
        // Only the error callback is taken; the closed, finished and success callbacks are not run
        // by a failed show.
        var error = m_onRewardedVideoAdErrorAction;
        m_onRewardedVideoAdErrorAction = null;
        AdsCallbacks.Call(error, errorCode, "the rewarded error callback");
        AdsCallbacks.Raise(EventOnRewardedVideoAdShowFailed, nameof(EventOnRewardedVideoAdShowFailed));
    }

    public void RewardedVideoAvailabilityChangedEvent(bool available) =>
        AdsCallbacks.Raise(EventOnRewardedVideoAvailabilityChanged, available, nameof(EventOnRewardedVideoAvailabilityChanged));

    public void RewardedVideoAdClickedEvent() =>
        AdsCallbacks.Raise(EventOnRewardedVideoAdClickedEvent, nameof(EventOnRewardedVideoAdClickedEvent));

    // ---- banner notifications ----

    public void BannerAdLoadedEvent()
    {
        m_isBannerLoaded = true;
        // Sent when the banner has loaded, not when DisplayBanner shows it.
        m_analytics.CustomEvent("ad_banner_show", new Dictionary<string, object>(), AnalyticsType.Default, true);
    }

    public void BannerAdLoadFailedEvent(string errorCode) =>
        m_analytics.CustomEvent("ad_banner_fail", new Dictionary<string, object> { [FAIL_REASON] = errorCode ?? string.Empty }, AnalyticsType.Default, true);

    public void BannerAdClickedEvent() =>
        AdsCallbacks.Raise(EventOnBannerAdClickedEvent, nameof(EventOnBannerAdClickedEvent));

    /// <summary>Sends a failure event: {"fail_reason": code} plus "placement" when there is one.</summary>
    public static void OnAdFailedEvent(IAnalytics analytics, string eventName, string errorCode, string? placement)
    {
        ArgumentNullException.ThrowIfNull(analytics);
        // A null code becomes an empty string, so the reason key is present in every failure
        // event.
        var parameters = new Dictionary<string, object> { [FAIL_REASON] = errorCode ?? string.Empty };
        if (!string.IsNullOrEmpty(placement))
        {
            parameters[PLACEMENT] = placement;
        }
        analytics.CustomEvent(eventName, parameters, AnalyticsType.Default, true);
    }

    // ---- rules ----

    /// <summary>Blocks interstitials for the configured timeout from now; a running cooldown starts over.</summary>
    protected void CoolDownInterstitial()
    {
        // Each call moves the end of the block. With a timeout of 30, closes at 0 s and 20 s keep
        // interstitials blocked until 50 s.
        m_isInterstitialCooldown = true;
        // Without this the older timer would still fire and lift the block early, at 30 s in that
        // example.
        m_interCooldown?.Dispose();
        // A negative timeout counts as zero; the flag is still cleared by the timer.
        m_interCooldown = Observable.Timer(TimeSpan.FromSeconds(Math.Max(0f, m_adsConfig.InterstitialTimeout)), Clock)
            .Subscribe(_ =>
            {
                m_isInterstitialCooldown = false;
                m_interCooldown = null;
            });
    }

    protected void ReloadInterstitial()
    {
        // With the defaults of 100 attempts and 5 seconds, failures that find the count at 0 to 99
        // each schedule a load, and the one that finds 100 stops. Later loads then come only from
        // a closed or failed show, or from the backend itself.
        if (m_interstitialReloadAttempts >= m_adsConfig.IntersitialReloadMaxAttempts)
        {
            Log.Warning("Max interstitial reload attempts reached");
            return;
        }
        // A second failure during the wait restarts it, so two reports lead to one load and count
        // as one attempt.
        m_interReload?.Dispose();
        m_interReload = Observable.Timer(TimeSpan.FromSeconds(Math.Max(0, m_adsConfig.InterstitialReloadTimeoutSec)), Clock)
            .Subscribe(_ =>
            {
                // Cleared before loading: a backend that reports failure from inside
                // LoadInterstitial schedules a new timer here, and clearing afterwards would lose
                // its handle.
                m_interReload = null;
                m_interstitialReloadAttempts++;
                LoadInterstitial();
            });
    }

    /// <summary>
    /// Reached from whichever of the reward and the close arrives second. The analytics event goes
    /// out first, then the caller's callback, then the event for general listeners.
    /// </summary>
    private void CompleteRewarded()
    {
        Send("ad_rewarded_show", m_placement);
        var success = m_onRewardedVideoAdFinishedSuccessAction;
        m_onRewardedVideoAdFinishedSuccessAction = null;
        AdsCallbacks.Call(success, "the rewarded success callback");
        AdsCallbacks.Raise(EventOnRewardedVideoAdRewardedEvent, nameof(EventOnRewardedVideoAdRewardedEvent));
    }

    private void Send(string eventName, string? placement)
    {
        // An empty placement is left out of the parameters rather than sent as an empty value.
        var parameters = new Dictionary<string, object>();
        if (!string.IsNullOrEmpty(placement))
        {
            parameters[PLACEMENT] = placement;
        }
        m_analytics.CustomEvent(eventName, parameters, AnalyticsType.Default, true);
    }
}
