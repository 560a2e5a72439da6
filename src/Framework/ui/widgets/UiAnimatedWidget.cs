using Korvel.Core.UI;
using R3;
using StickyBlob.Engine.Core;

namespace Korvel.Core.Ui.Widgets;

/// <summary>A widget inside a panel that shows and hides with the same animator entry panels use.</summary>
public class UiAnimatedWidget : Component
{
    // Authored: content sets it by name.
    protected UIPanelAnimator m_uiPanelAnimator = new();

    private readonly ReactiveProperty<bool> m_isShowed = new(false);

    public ReadOnlyReactiveProperty<bool> IsShowed => m_isShowed;

    public UIPanelData? BaseData { get; private set; }

    public UIPanelAnimator UiPanelAnimator => m_uiPanelAnimator;

    /// <summary>The data record type the widget needs; none for the base.</summary>
    public virtual Type? RequiredPanelDataType => null;

    public virtual void ShowWidget(UIPanelData? widgetData, bool immediate)
    {
        m_isShowed.Value = true;
        BaseData = widgetData;
        m_uiPanelAnimator.PlayShow(immediate);
    }

    public virtual void HideWidget(bool immediate)
    {
        m_uiPanelAnimator.PlayHide(immediate);
        BaseData = null;
        m_isShowed.Value = false;
    }

    protected override void OnDestroy() => m_isShowed.Dispose();
}
