/*
 * Fills the title, level and next-button widgets of the result panel as each is shown. Every
 * ShowWidget override hands widgetData to the base first and only then sets its own elements from
 * Data or hooks its button. A text, group or button that content left unset is skipped. The button
 * listener lives from ShowWidget until the first press or HideWidget, whichever comes first.
 */
using System.Globalization;
using Korvel.Core.Ui.Widgets;
using Korvel.Core.UI;
using Korvel.ResultScreen.UI.Data;
using StickyBlob.Engine.UI;

namespace Korvel.ResultScreen.UI.Widgets;

/// <summary>The title: the win group after a win, the lose group after a defeat.</summary>
public class ResultTitleWidget : UiAnimatedWidget<ResultTitleWidgetData>
{
#pragma warning disable CS0649 // Authored: content sets these by name.
    internal RectTransform? m_winGroupRectTransform;
    internal RectTransform? m_loseGroupRectTransform;
#pragma warning restore CS0649

    public override void ShowWidget(UIPanelData? widgetData, bool immediate)
    {
        base.ShowWidget(widgetData, immediate);
        // Missing data counts as a defeat: win becomes false, so the lose group is switched on and
        // the win group off.
        var win = Data?.IsWin ?? false;
        m_winGroupRectTransform?.GameObject.SetActive(win);
        m_loseGroupRectTransform?.GameObject.SetActive(!win);
    }
}

/// <summary>The level number in its format ("Level {0}").</summary>
public class ResultLevelWidget : UiAnimatedWidget<ResultLevelWidgetData>
{
#pragma warning disable CS0649 // Authored: content sets these by name.
    internal Text? m_levelText;
    internal string m_levelTextFormat = "Level {0}";
#pragma warning restore CS0649

    public string LevelText => m_levelText?.Value ?? string.Empty;

    public override void ShowWidget(UIPanelData? widgetData, bool immediate)
    {
        base.ShowWidget(widgetData, immediate);
        if (m_levelText is not null)
        {
            // With the default format, level 7 reads "Level 7"; without data the number is 0.
            m_levelText.Value = string.Format(CultureInfo.InvariantCulture, m_levelTextFormat, Data?.LevelNumber ?? 0);
        }
    }
}

/// <summary>The next button: pressing it hides the widget, which closes the panel as the last of its queue.</summary>
public class ResultNextButtonWidget : UiAnimatedWidget
{
#pragma warning disable CS0649 // Authored: content sets it by name.
    internal Button? m_nextButton;
#pragma warning restore CS0649

    private Action? _onClick;

    public Button? NextButton => m_nextButton;

    public override void ShowWidget(UIPanelData? widgetData, bool immediate)
    {
        base.ShowWidget(widgetData, immediate);
        // The delegate is created once and kept, so later removals match it. Removing before
        // adding leaves one listener even when ShowWidget runs twice without a hide between.
        _onClick ??= OnNextButtonClicked;
        m_nextButton?.OnClick.RemoveListener(_onClick);
        m_nextButton?.OnClick.AddListener(_onClick);
    }

    public override void HideWidget(bool immediate)
    {
        if (_onClick is not null)
        {
            m_nextButton?.OnClick.RemoveListener(_onClick);
        }
        base.HideWidget(immediate);
    }

    public virtual void OnNextButtonClicked()
    {
        // Unhooked before hiding, so another press during the hide does not come back here; the
        // next ShowWidget hooks it again.
        if (_onClick is not null)
        {
            m_nextButton?.OnClick.RemoveListener(_onClick);
        }
        if (IsShowed.CurrentValue)
        {
            HideWidget(false);
        }
    }
}
