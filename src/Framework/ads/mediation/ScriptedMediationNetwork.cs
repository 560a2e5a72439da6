using R3;

namespace Korvel.Core.Ads;

/// <summary>
/// A mediation service without a network: every request is answered by a script (ready or not, what a show
/// reports, in which order) and the notifications are delivered later, as a real service's would be: on
/// <see cref="Pump"/>, or after <see cref="DelaySeconds"/> of <see cref="Clock"/> when one is set. It records
/// what it was asked (keys never leave it but through <see cref="InitializedKeys"/>).
/// </summary>
public sealed class ScriptedMediationNetwork : IMediationNetwork
{
    private readonly Queue<Action> _pending = new();

    public event Action<bool>? RewardedVideoAvailabilityChanged;

    public event Action? RewardedVideoOpened;

    public event Action? RewardedVideoClosed;

    public event Action<string>? RewardedVideoRewarded;

    public event Action<MediationError>? RewardedVideoShowFailed;

    public event Action<string>? RewardedVideoClicked;

    public event Action? InterstitialReady;

    public event Action<MediationError>? InterstitialLoadFailed;

    public event Action<MediationError>? InterstitialShowFailed;

    public event Action? InterstitialClicked;

    public event Action? InterstitialClosed;

    public event Action? BannerLoaded;

    public event Action<MediationError>? BannerLoadFailed;

    public event Action? BannerClicked;

    /// <summary>One step a scripted show reports.</summary>
    public enum Step
    {
        Opened = 0,
        Rewarded = 1,
        Closed = 2,
        ShowFailed = 3,
        Clicked = 4,
    }

    public string PluginVersion => "scripted-1.0";

    /// <summary>When set, notifications arrive <see cref="DelaySeconds"/> after the request on this clock.</summary>
    public TimeProvider? Clock { get; set; }

    public float DelaySeconds { get; set; }

    public bool RewardedAvailable { get; set; } = true;

    /// <summary>Whether an interstitial load succeeds; false reports a load failure with <see cref="ErrorCode"/>.</summary>
    public bool InterstitialLoads { get; set; } = true;

    public bool BannerLoads { get; set; } = true;

    /// <summary>What a rewarded show reports, in order.</summary>
    public List<Step> RewardedScript { get; } = new() { Step.Opened, Step.Rewarded, Step.Closed };

    /// <summary>What an interstitial show reports, in order.</summary>
    public List<Step> InterstitialScript { get; } = new() { Step.Closed };

    public int ErrorCode { get; set; } = 509;

    public bool InterstitialIsReady { get; private set; }

    public List<(string Key, MediationAdUnit Unit)> InitializedKeys { get; } = new();

    public List<string> Calls { get; } = new();

    public Dictionary<string, string> MetaData { get; } = new(StringComparer.Ordinal);

    public bool? Consent { get; private set; }

    public int PendingCount => _pending.Count;

    /// <summary>How many handlers each notification has (a second subscription would show as 2).</summary>
    public int RewardedOpenedSubscribers => RewardedVideoOpened?.GetInvocationList().Length ?? 0;

    public void Init(string appKey, MediationAdUnit adUnit)
    {
        InitializedKeys.Add((appKey, adUnit));
        Calls.Add("init:" + adUnit);
    }

    public void LoadInterstitial()
    {
        Calls.Add("load_interstitial");
        Later(() =>
        {
            InterstitialIsReady = InterstitialLoads;
            if (InterstitialLoads)
            {
                InterstitialReady?.Invoke();
            }
            else
            {
                InterstitialLoadFailed?.Invoke(new MediationError(ErrorCode));
            }
        });
    }

    public bool IsInterstitialReady() => InterstitialIsReady;

    public void ShowInterstitial(string placement)
    {
        Calls.Add("show_interstitial:" + placement);
        InterstitialIsReady = false;
        foreach (var step in InterstitialScript.ToArray())
        {
            Later(() => Report(step, placement, rewarded: false));
        }
    }

    public bool IsRewardedVideoAvailable() => RewardedAvailable;

    public void ShowRewardedVideo(string placement)
    {
        Calls.Add("show_rewarded:" + placement);
        foreach (var step in RewardedScript.ToArray())
        {
            Later(() => Report(step, placement, rewarded: true));
        }
    }

    public void LoadBanner()
    {
        Calls.Add("load_banner");
        Later(() =>
        {
            if (BannerLoads)
            {
                BannerLoaded?.Invoke();
            }
            else
            {
                BannerLoadFailed?.Invoke(new MediationError(ErrorCode));
            }
        });
    }

    public void DisplayBanner() => Calls.Add("display_banner");

    public void HideBanner() => Calls.Add("hide_banner");

    public void SetConsent(bool consent)
    {
        Consent = consent;
        Calls.Add("consent:" + (consent ? "true" : "false"));
    }

    public void SetMetaData(string key, string value) => MetaData[key] = value;

    public void ShouldTrackNetworkState(bool track) => Calls.Add("track_network:" + (track ? "true" : "false"));

    public void SetAdaptersDebug(bool enabled) => Calls.Add("adapters_debug:" + (enabled ? "true" : "false"));

    public void ValidateIntegration() => Calls.Add("validate_integration");

    /// <summary>Announces a change of rewarded availability (as the service does on its own).</summary>
    public void SetRewardedAvailable(bool available)
    {
        RewardedAvailable = available;
        Later(() => RewardedVideoAvailabilityChanged?.Invoke(available));
    }

    /// <summary>Reports a click on the banner.</summary>
    public void ClickBanner() => Later(() => BannerClicked?.Invoke());

    /// <summary>Delivers every notification waiting, in the order they were made.</summary>
    public int Pump()
    {
        var delivered = 0;
        while (_pending.Count > 0)
        {
            _pending.Dequeue()();
            delivered++;
        }
        return delivered;
    }

    private void Report(Step step, string placement, bool rewarded)
    {
        var error = new MediationError(ErrorCode);
        switch (step)
        {
            case Step.Opened when rewarded:
                RewardedVideoOpened?.Invoke();
                break;
            case Step.Rewarded when rewarded:
                RewardedVideoRewarded?.Invoke(placement);
                break;
            case Step.Closed when rewarded:
                RewardedVideoClosed?.Invoke();
                break;
            case Step.ShowFailed when rewarded:
                RewardedVideoShowFailed?.Invoke(error);
                break;
            case Step.Clicked when rewarded:
                RewardedVideoClicked?.Invoke(placement);
                break;
            case Step.Closed:
                InterstitialClosed?.Invoke();
                break;
            case Step.ShowFailed:
                InterstitialShowFailed?.Invoke(error);
                break;
            case Step.Clicked:
                InterstitialClicked?.Invoke();
                break;
        }
    }

    private void Later(Action notification)
    {
        _pending.Enqueue(notification);
        if (Clock is { } clock)
        {
            var delay = TimeSpan.FromSeconds(Math.Max(DelaySeconds, 0f)) + TimeSpan.FromTicks(1);
            Observable.Timer(delay, clock).Subscribe(_ =>
            {
                if (_pending.Count > 0)
                {
                    _pending.Dequeue()();
                }
            });
        }
    }
}
