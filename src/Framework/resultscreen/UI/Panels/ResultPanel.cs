using Korvel.Core.Ui.Widgets;
using Korvel.Core.UI;
using Korvel.GameCore.Gameplay;
using Modules.Core.Modules.Scripts.Modules;
using R3;
using StickyBlob.Engine.UI;

namespace Korvel.ResultScreen.UI.Panels;

/// <summary>
/// The result of a level: queues of widgets, each taking its record from the session record and left out without
/// one. In a queue a widget waits for the one before it to hide; the first queue whose last widget hides closes the
/// panel, which lets the result screen's queue of screens go on.
/// </summary>
public class ResultPanel : UiPanelWithArgs<ResultScreenModule, SessionArgs>
{
#pragma warning disable CS0649 // Authored: content sets these by name.
    internal RectTransform? m_raysRectTransform;
    internal ResultWidgetQueue[] m_resultWidgetQueues = [];
#pragma warning restore CS0649

    public Korvel.Core.Subscriptions.SubscribersContainer Subscribers => SubscribersContainer;

    public IReadOnlyList<ResultWidgetQueue> ResultWidgetQueues => m_resultWidgetQueues;

    /// <summary>The session record the widgets read (the module's show arguments).</summary>
    public SessionArgs? Session => Args;

    public override void ShowPanel(bool showInstance)
    {
        // The manager finishes a show it supersedes by showing again at once: that is no new showing.
        var again = State is PanelState.Show or PanelState.Showing;
        base.ShowPanel(showInstance);
        if (again)
        {
            return;
        }
        m_raysRectTransform?.GameObject.SetActive(true);
        HideAllWidgets();
        foreach (var queue in m_resultWidgetQueues)
        {
            ShowWidgetsFromQueue(queue?.ResultWidgetItems ?? []);
        }
    }

    public override void HidePanel(bool hideInstance)
    {
        foreach (var queue in m_resultWidgetQueues)
        {
            foreach (var widget in queue?.ResultWidgetItems ?? [])
            {
                if (widget is not null)
                {
                    FreeSubscribers(widget);
                }
            }
        }
        HideAllWidgets();
        base.HidePanel(hideInstance);
    }

    /// <summary>The decline path (a desktop's Escape): the coin widget's decline while it shows, else the next button.</summary>
    public void Decline()
    {
        if (State != PanelState.Show)
        {
            return;
        }
        if (GetComponentInChildren<Widgets.MoneyProfitWidget>() is { } money && money.IsShowed.CurrentValue && !money.Received)
        {
            money.Decline();
            return;
        }
        if (GetComponentInChildren<Widgets.ResultNextButtonWidget>() is { } next && next.IsShowed.CurrentValue)
        {
            next.OnNextButtonClicked();
        }
    }

    /// <summary>Hides at once every widget whose object is active.</summary>
    public void HideAllWidgets()
    {
        foreach (var queue in m_resultWidgetQueues)
        {
            foreach (var widget in queue?.ResultWidgetItems ?? [])
            {
                if (widget is { IsDestroyed: false } && widget.GameObject.ActiveSelf && widget.IsShowed.CurrentValue)
                {
                    widget.HideWidget(true);
                }
            }
        }
    }

    public void ShowWidgetsFromQueue(IReadOnlyList<UiAnimatedWidget> uiAnimatedWidgets)
    {
        ArgumentNullException.ThrowIfNull(uiAnimatedWidgets);
        UiAnimatedWidget? link = null;
        foreach (var widget in uiAnimatedWidgets)
        {
            if (widget is null)
            {
                continue;
            }
            var shown = TryShowWidget(widget, link);
            // A widget shown at once from its link's present state stays on.
            if (!shown && !widget.IsShowed.CurrentValue)
            {
                widget.GameObject.SetActive(false);
            }
            if (shown || link is not null)
            {
                link = widget;
            }
        }
        if (link is null)
        {
            return;
        }
        var last = link;
        var closes = last.IsShowed.CurrentValue ? last.IsShowed.AsObservable() : last.IsShowed.Skip(1);
        Subscribe(closes.Where(static v => !v), _ =>
        {
            FreeSubscribers(last);
            InvokeHidePanel();
        }, last);
    }

    /// <summary>Shows the widget now (no link) or once its link hides; false when it is not shown now.</summary>
    public bool TryShowWidget(UiAnimatedWidget uiAnimatedWidget, UiAnimatedWidget? lastWidget)
    {
        ArgumentNullException.ThrowIfNull(uiAnimatedWidget);
        UIPanelData? record = null;
        if (uiAnimatedWidget.RequiredPanelDataType is { } type)
        {
            record = Args?.GetWidgetArgs(type) as UIPanelData;
            if (record is null)
            {
                return false;
            }
        }
        if (lastWidget is null)
        {
            FactShowWidget(uiAnimatedWidget, record);
            return true;
        }
        Subscribe(lastWidget.IsShowed.Where(static v => !v).Take(1), _ =>
        {
            FreeSubscribers(lastWidget);
            FactShowWidget(uiAnimatedWidget, record);
        }, lastWidget);
        return false;
    }

    public static void FactShowWidget(UiAnimatedWidget widget, UIPanelData? data)
    {
        ArgumentNullException.ThrowIfNull(widget);
        widget.GameObject.SetActive(true);
        widget.ShowWidget(data, false);
    }

    /// <summary>One queue of widgets, shown one after another.</summary>
    public sealed class ResultWidgetQueue
    {
        public UiAnimatedWidget[] m_resultWidgetItems = [];

        public IReadOnlyList<UiAnimatedWidget> ResultWidgetItems => m_resultWidgetItems;
    }
}
