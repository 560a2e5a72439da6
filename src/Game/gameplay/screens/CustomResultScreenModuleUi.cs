using Korvel.Core.Ads;
using Korvel.Core.Audio;
using Korvel.Core.Subscriptions;
using Korvel.ResultScreen;
using Modules.Core.Modules.Scripts.Model.User;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Signals;
using StickyBlob.Game.Gameplay.Player;

namespace StickyBlob.Game.Gameplay.Screens;

/// <summary>
/// The game's result screen: an interstitial first ("before_result_screen" after a win, "restart_level" after a
/// defeat), with the sound muted meanwhile, then the framework's result screen.
/// </summary>
public class CustomResultScreenModuleUi : ResultScreenModuleUi
{
    public const string WIN_PLACEMENT = "before_result_screen";
    public const string LOSE_PLACEMENT = "restart_level";

    private bool _waitingForInterstitial;

    [Inject]
    public IAds m_ads { get; set; } = null!;

    [Inject]
    public StickyPlayer m_player { get; set; } = null!;

    [Inject]
    public SignalBus m_signalBus { get; set; } = null!;

    [Inject]
    public User m_user { get; set; } = null!;

    [Inject(Optional = true)]
    public IAudioManager? m_audio { get; set; }

    public bool IsWaitingForInterstitial => _waitingForInterstitial;

    protected override void OnShow()
    {
        m_ads.EventOnInterstitialAdClosedEvent -= OnInterClosed;
        m_ads.EventOnInterstitialAdClosedEvent += OnInterClosed;
        MuteAudio();
        _waitingForInterstitial = true;
        if (m_ads.ShowInterstitial(m_player.IsAlive ? WIN_PLACEMENT : LOSE_PLACEMENT))
        {
            return;
        }
        OnInterClosed();
    }

    /// <summary>The interstitial is over (or none was shown): the sound comes back and the result screen shows.</summary>
    public void OnInterClosed()
    {
        m_ads.EventOnInterstitialAdClosedEvent -= OnInterClosed;
        if (!_waitingForInterstitial)
        {
            return;
        }
        _waitingForInterstitial = false;
        UnMuteAudio();
        // Hidden while the advertisement ran: nothing is left to show.
        if (CurrentSubscriptionStage != SubscriptionStage.Show)
        {
            return;
        }
        base.OnShow();
    }

    public void MuteAudio()
    {
        if (!m_user.Data.SoundEnabled)
        {
            return;
        }
        m_audio?.MuteMusic();
        m_audio?.MuteSounds();
        m_signalBus.TryFireId(StickyPlayer.AUDIO_SIGNAL_ID, false);
    }

    public void UnMuteAudio()
    {
        if (!m_user.Data.SoundEnabled)
        {
            return;
        }
        m_audio?.UnMuteMusic();
        m_audio?.UnMuteSounds();
        m_signalBus.TryFireId(StickyPlayer.AUDIO_SIGNAL_ID, true);
    }

    protected override void OnHide()
    {
        m_ads.EventOnInterstitialAdClosedEvent -= OnInterClosed;
        if (_waitingForInterstitial)
        {
            _waitingForInterstitial = false;
            UnMuteAudio();
        }
        base.OnHide();
    }
}
