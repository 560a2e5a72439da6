using System.Collections;
using System.Globalization;
using Korvel.Core.Ui.Widgets;
using Korvel.Core.UI;
using Korvel.ResultScreen.UI.Data;
using StickyBlob.Engine.Routines;
using StickyBlob.Engine.UI;

namespace Korvel.ResultScreen.UI.Widgets;

/// <summary>
/// A countdown: whole seconds left in the text and a radially filled ring. It counts real (unscaled) frame time, so
/// it runs on while a video or anything else has stopped game time, and calls its finish callback once.
/// </summary>
public class TimerWidget : UiAnimatedWidget<TimerWidgetData>
{
#pragma warning disable CS0649 // Authored: content sets these by name.
    internal Text? m_timeText;
    internal Image? m_progressImage;
#pragma warning restore CS0649

    private RoutineHandle? _countdown;
    private int _shownSeconds = -1;

    /// <summary>Seconds left of the running countdown.</summary>
    public float TimeLeft { get; private set; }

    public string TimeText => m_timeText?.Value ?? string.Empty;

    public float Fill => m_progressImage?.FillAmount ?? 0f;

    public override void ShowWidget(UIPanelData? widgetData, bool immediate)
    {
        base.ShowWidget(widgetData, immediate);
        StopCountdown();
        if (Data is { } data && IsActiveAndEnabled)
        {
            _countdown = StartRoutine(Countdown(data));
        }
    }

    public override void HideWidget(bool immediate)
    {
        StopCountdown();
        base.HideWidget(immediate);
    }

    private IEnumerator Countdown(TimerWidgetData data)
    {
        var seconds = data.Seconds;
        TimeLeft = seconds;
        _shownSeconds = -1;
        while (TimeLeft > 0f)
        {
            SetText(MathF.Ceiling(TimeLeft));
            if (m_progressImage is not null)
            {
                m_progressImage.FillAmount = seconds > 0f ? TimeLeft / seconds : 0f;
            }
            yield return null;
            TimeLeft -= Time.UnscaledDeltaTime;
        }
        TimeLeft = 0f;
        SetText(0f);
        if (m_progressImage is not null)
        {
            m_progressImage.FillAmount = 0f;
        }
        _countdown = null;
        data.EventTimerFinished?.Invoke(this);
    }

    // The text changes once a second, not every frame.
    private void SetText(float value)
    {
        var whole = (int)value;
        if (m_timeText is not null && whole != _shownSeconds)
        {
            _shownSeconds = whole;
            m_timeText.Value = whole.ToString("0", CultureInfo.InvariantCulture);
        }
    }

    private void StopCountdown()
    {
        if (_countdown is not null)
        {
            StopRoutine(_countdown);
            _countdown = null;
        }
    }
}
