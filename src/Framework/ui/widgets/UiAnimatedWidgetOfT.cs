/*
 * Keeps a typed view of the widget's data beside the untyped one in the base class.
 */
using Korvel.Core.UI;

namespace Korvel.Core.Ui.Widgets;

/// <summary>A widget with a typed data record.</summary>
public class UiAnimatedWidget<T> : UiAnimatedWidget
    where T : UIPanelData
{
    public T? Data { get; private set; }

    public override Type? RequiredPanelDataType => typeof(T);

    public override void ShowWidget(UIPanelData? widgetData, bool immediate)
    {
        base.ShowWidget(widgetData, immediate);
        // The base call switches IsShowed on first, so its subscribers run before Data is set.
        Data = PanelData.As<T>(this, widgetData);
    }

    public override void HideWidget(bool immediate)
    {
        base.HideWidget(immediate);
        Data = null;
    }
}
