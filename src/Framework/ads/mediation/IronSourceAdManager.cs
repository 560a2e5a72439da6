/*
 * Carries the requests of AbstractAdManager to the mediation network and routes the network's
 * notifications back into handlers that report to the shared ad logic. Bringing it up takes two
 * separate paths: InitializeIronSource starts the service, while OnShareAdsDataValueSet passes on
 * consent and then subscribes through OnInitialize. The flag m_isInitialized keeps the
 * subscription single, and _unsubscribe holds what Dispose must run to undo it. The show and load
 * overrides are thin forwards that use the placement kept in m_placement.
 */
using System.Globalization;
using Korvel.Core.Analytics;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;

namespace Korvel.Core.Ads;

/// <summary>
/// The ad backend over a mediation service (<see cref="IMediationNetwork"/>): the shared rules of
/// <see cref="AbstractAdManager"/> with the service's notifications mapped onto its entry points.
/// </summary>
public sealed class IronSourceAdManager : AbstractAdManager
{
    public const string DO_NOT_SELL = "do_not_sell";

    /// <summary>
    /// Filled by OnInitialize and emptied by Dispose; each action detaches one complete set of
    /// handlers.
    /// </summary>
    private readonly List<Action> _unsubscribe = new();
    private bool m_isInitialized;

    [Inject]
    public IMediationNetwork Network { get; set; } = null!;

    /// <summary>
    /// Tells whether the notifications are subscribed, which is independent of IsNetworkStarted:
    /// either can be true without the other.
    /// </summary>
    public bool IsInitialized => m_isInitialized;

    /// <summary>True once the service has been started with a key.</summary>
    public bool IsNetworkStarted { get; private set; }

    /// <summary>Starts the service for the three formats and asks for the first interstitial (run by the boot waiter).</summary>
    public void InitializeIronSource()
    {
        Network.SetAdaptersDebug(true);
        if (m_adsConfig is not IronSourceAdConfig config)
        {
            // The pattern fails for a null config as well as for another type, hence the "missing"
            // text. Returning here leaves IsNetworkStarted false and makes no Init call.
            Log.Error($"Ads: the mediation backend needs an {nameof(IronSourceAdConfig)}, but the bound ad config is {m_adsConfig?.GetType().Name ?? "missing"}; ads stay off");
            return;
        }
        var key = config.AdKey.GetKey();
        if (string.IsNullOrWhiteSpace(key))
        {
            Log.Warning("Ads: the mediation backend has no application key; the service is started without one");
        }
        Network.Init(key, MediationAdUnit.RewardedVideo);
        Network.Init(key, MediationAdUnit.Interstitial);
        Network.Init(key, MediationAdUnit.Banner);
        Network.ShouldTrackNetworkState(true);
        IsNetworkStarted = true;
        LoadInterstitial();
    }

    public override void OnShareAdsDataValueSet(AnalyticsStatus status)
    {
        base.OnShareAdsDataValueSet(status);
        // Read after the base call, so that the base class has handled the new status before the
        // values go to the network.
        Network.SetConsent(IsShareAdsData);
        // The flag is the inverse of consent: with sharing allowed the network gets consent true
        // and the text "false". Lowercasing is needed because bool.ToString gives "True" or
        // "False".
        Network.SetMetaData(DO_NOT_SELL, (!IsShareAdsData).ToString().ToLowerInvariant());
        // Runs on every status change; after the first, the guard in OnInitialize returns early,
        // so only consent and metadata are sent again.
        OnInitialize();
    }

    public override void Dispose()
    {
        foreach (var unsubscribe in _unsubscribe)
        {
            unsubscribe();
        }
        _unsubscribe.Clear();
        // Cleared together with the list, so a later OnInitialize would subscribe afresh.
        m_isInitialized = false;
        base.Dispose();
    }

    public override void HideBanner() => Network.HideBanner();

    protected override void OnInitialize()
    {
        if (m_isInitialized)
        {
            return;
        }
        // The closure below captures this local, so the handlers are removed from the same
        // instance they were added to, even if Network is assigned again.
        var n = Network;
        // Each handler is kept in a local because -= removes only an equal delegate; writing the
        // same lambda a second time would create a different one and leave the first attached.
        Action<bool> availability = RewardedVideoAvailabilityChangedEvent;
        Action opened = RewardedVideoAdOpenedEvent;
        Action closed = RewardedVideoAdClosedEvent;
        Action<string> rewarded = _ => RewardedVideoAdRewardedEvent();
        Action<MediationError> rewardedFailed = e => RewardedVideoAdShowFailedEvent(Code(e));
        Action<string> rewardedClicked = _ => RewardedVideoAdClickedEvent();
        Action interClicked = InterstitialAdClickedEvent;
        Action interReady = InterstitialAdReadyEvent;
        Action<MediationError> interLoadFailed = _ => InterstitialAdLoadFailedEvent();
        Action<MediationError> interShowFailed = e => InterstitialAdShowFailedEvent(Code(e));
        Action interClosed = InterstitialAdClosedEvent;
        Action bannerLoaded = BannerAdLoadedEvent;
        Action<MediationError> bannerFailed = e => BannerAdLoadFailedEvent(Code(e));
        Action bannerClicked = BannerAdClickedEvent;
        n.RewardedVideoAvailabilityChanged += availability;
        n.RewardedVideoOpened += opened;
        n.RewardedVideoClosed += closed;
        n.RewardedVideoRewarded += rewarded;
        n.RewardedVideoShowFailed += rewardedFailed;
        n.RewardedVideoClicked += rewardedClicked;
        n.InterstitialClicked += interClicked;
        n.InterstitialReady += interReady;
        n.InterstitialLoadFailed += interLoadFailed;
        n.InterstitialShowFailed += interShowFailed;
        n.InterstitialClosed += interClosed;
        n.BannerLoaded += bannerLoaded;
        n.BannerLoadFailed += bannerFailed;
        n.BannerClicked += bannerClicked;
        // Every += above needs its -= here; a notification added to only one of the two lists
        // would outlive Dispose or never arrive.
        _unsubscribe.Add(() =>
        {
            n.RewardedVideoAvailabilityChanged -= availability;
            n.RewardedVideoOpened -= opened;
            n.RewardedVideoClosed -= closed;
            n.RewardedVideoRewarded -= rewarded;
            n.RewardedVideoShowFailed -= rewardedFailed;
            n.RewardedVideoClicked -= rewardedClicked;
            n.InterstitialClicked -= interClicked;
            n.InterstitialReady -= interReady;
            n.InterstitialLoadFailed -= interLoadFailed;
            n.InterstitialShowFailed -= interShowFailed;
            n.InterstitialClosed -= interClosed;
            n.BannerLoaded -= bannerLoaded;
            n.BannerLoadFailed -= bannerFailed;
            n.BannerClicked -= bannerClicked;
        });
        m_isInitialized = true;
    }

    protected override void ShowRewardedVideo() => Network.ShowRewardedVideo(m_placement);

    protected override void ShowInterstitial() => Network.ShowInterstitial(m_placement);

    protected override void ShowBanner() => Network.DisplayBanner();

    protected override void LoadInterstitial() => Network.LoadInterstitial();

    protected override void LoadBanner()
    {
        // Cleared before the request, so a loaded notification raised during the call is not
        // overwritten afterwards.
        m_isBannerLoaded = false;
        Network.LoadBanner();
    }

    protected override bool IsRewardedVideoReady() => Network.IsRewardedVideoAvailable();

    protected override bool IsInterstitialReady() => Network.IsInterstitialReady();

    /// <summary>
    /// Passes on only the number, as culture-independent text: code 509 becomes "509", and the
    /// description is dropped.
    /// </summary>
    private static string Code(MediationError error) => error.Code.ToString(CultureInfo.InvariantCulture);
}
