/*
 * Connects the restart button to a restart that can run once per showing. Initialize clears the
 * latch and hooks the button; the first RestartLevel sets the latch, hides the panel, reports the
 * restart to the level result, then counts the attempt and sends the start event.
 */
using Korvel.Core.Analytics;
using Korvel.Core.UI;
using Korvel.GameCore.States;
using Korvel.ResultScreen.UI.Data;
using Modules.Core.Modules.Scripts.Model.User;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.UI;

namespace StickyBlob.Game.Gameplay.Screens;

/// <summary>A lose panel that only restarts: no video, no countdown; the restart counts as a new attempt.</summary>
public class CustomLosePanel : UiPanel<LosePanelData>
{
#pragma warning disable CS0649 // Authored: content sets it by name.
    internal Button? m_restartButton;
#pragma warning restore CS0649

    private Action? _onRestart;
    private bool _restarted;

    [Inject]
    public IAnalytics m_analytics { get; set; } = null!;

    [Inject]
    public User m_user { get; set; } = null!;

    [Inject]
    public ILevelResult LevelResult { get; set; } = null!;

    public override void Initialize(UIPanelData? data)
    {
        base.Initialize(data);
        _restarted = false;
        _onRestart ??= OnRestartLevel;
        // Initialize can run again on the same panel, so the listener is removed first; otherwise
        // listeners would pile up.
        m_restartButton?.OnClick.RemoveListener(_onRestart);
        m_restartButton?.OnClick.AddListener(_onRestart);
    }

    public void OnRestartLevel() => RestartLevel();

    public virtual void RestartLevel()
    {
        if (_restarted)
        {
            return;
        }
        // Set before the panel hides, so a second press meanwhile cannot count another attempt.
        _restarted = true;
        InvokeHidePanel();
        LevelResult.OnLevelRestart();
        m_user.Data.AttemptsCount += 1;
        m_analytics.CustomEvent("game_start_level", null, AnalyticsType.Default, true);
    }
}
