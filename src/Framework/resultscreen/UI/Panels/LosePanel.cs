using Korvel.Core.Ads;
using Korvel.Core.Analytics;
using Korvel.Core.UI;
using Korvel.GameCore.States;
using Korvel.ResultScreen.UI.Data;
using Korvel.ResultScreen.UI.Widgets;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.UI;

namespace Korvel.ResultScreen.UI.Panels;

/// <summary>
/// After a defeat: a revive (the level restarts after a rewarded video) against a countdown; declining, or the
/// countdown running out, goes on to the result panel. The countdown keeps running while the video plays.
/// </summary>
public class LosePanel : UiPanel<LosePanelData>
{
    public const string PLACEMENT = "level_revive";

#pragma warning disable CS0649 // Authored: content sets these by name.
    internal bool m_isReviveButtonSmall;
    internal Button? m_reviveSmallButton;
    internal Button? m_reviveDefaultButton;
    internal Button? m_declineButton;
    internal TimerWidget? m_timerWidget;
#pragma warning restore CS0649

    private Action? _onRestart;
    private Action? _onDecline;
    private bool _left;
    private bool _restarted;

    [Inject]
    public IAds Ads { get; set; } = null!;

    [Inject]
    public IAnalytics Analytics { get; set; } = null!;

    [Inject]
    public ResultScreenConfig ResultScreenConfig { get; set; } = null!;

    [Inject]
    public ILevelResult LevelResult { get; set; } = null!;

    /// <summary>The restart needs a rewarded video.</summary>
    public virtual bool RestartNeedRv => true;

    public TimerWidget? TimerWidget => m_timerWidget;

    public Button? ReviveButton => m_isReviveButtonSmall ? m_reviveSmallButton : m_reviveDefaultButton;

    public Button? DeclineButton => m_declineButton;

    public override void Initialize(UIPanelData? data)
    {
        base.Initialize(data);
        m_reviveSmallButton?.GameObject.SetActive(m_isReviveButtonSmall);
        m_reviveDefaultButton?.GameObject.SetActive(!m_isReviveButtonSmall);
        _onRestart ??= OnRestartLevel;
        _onDecline ??= OnReturnToMenu;
        foreach (var button in new[] { m_reviveSmallButton, m_reviveDefaultButton })
        {
            button?.OnClick.RemoveListener(_onRestart);
            button?.OnClick.AddListener(_onRestart);
        }
        m_declineButton?.OnClick.RemoveListener(_onDecline);
        m_declineButton?.OnClick.AddListener(_onDecline);
    }

    public override void ShowPanel(bool showInstance)
    {
        // The manager finishes a show it supersedes by showing again at once: that is no new showing.
        var again = State is PanelState.Show or PanelState.Showing;
        base.ShowPanel(showInstance);
        if (again)
        {
            return;
        }
        _left = false;
        _restarted = false;
        Analytics.CustomEvent("offer_show_popup", Parameters(), AnalyticsType.Default, true);
        if (m_timerWidget is not null)
        {
            m_timerWidget.GameObject.SetActive(true);
            m_timerWidget.ShowWidget(new TimerWidgetData { Seconds = ResultScreenConfig.RetryTimerSeconds, EventTimerFinished = OnTimerFinished }, false);
        }
    }

    public override void HidePanel(bool hideInstance)
    {
        base.HidePanel(hideInstance);
        if (m_timerWidget is { IsDestroyed: false } timer && timer.IsShowed.CurrentValue)
        {
            timer.HideWidget(false);
        }
    }

    public virtual void OnRestartLevel()
    {
        if (!RestartNeedRv)
        {
            RestartLevel();
            return;
        }
        Analytics.CustomEvent("offer_accept_popup", Parameters(), AnalyticsType.Default, true);
        Ads.TryShowRewardedVideo(null, null, RestartLevel, null, PLACEMENT);
    }

    /// <summary>
    /// Hides the panel (unless the countdown has closed it already) and asks for the restart, once per showing: a
    /// video paid after the countdown ran out still restarts, from the result panel.
    /// </summary>
    public virtual void RestartLevel()
    {
        if (_restarted)
        {
            return;
        }
        _restarted = true;
        if (!_left)
        {
            _left = true;
            InvokeHidePanel();
        }
        LevelResult.OnLevelRestart();
    }

    public void OnTimerFinished(TimerWidget timerWidget) => OnReturnToMenu();

    /// <summary>The decline: hide and go on to the result panel (once per showing).</summary>
    public void OnReturnToMenu()
    {
        if (_left)
        {
            return;
        }
        _left = true;
        if (RestartNeedRv)
        {
            Analytics.CustomEvent("offer_skip_popup", Parameters(), AnalyticsType.Default, true);
        }
        InvokeHidePanel();
        Data?.EventReturnToMenu?.Invoke();
    }

    private static Dictionary<string, object> Parameters() => new() { ["popup_name"] = PLACEMENT };
}

/// <summary>The free restart after a defeat while restarts are left: the same panel without a video.</summary>
public class RestartPanel : LosePanel
{
    public override bool RestartNeedRv => false;
}
