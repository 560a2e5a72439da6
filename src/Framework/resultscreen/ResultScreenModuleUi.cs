/*
 * Drives the screens after a level as a queue that hide events move forward. OnShow subscribes to
 * restart and menu requests, fills the queue from the config and calls ShowNextScreen, which drops
 * items not meant for the outcome, shows one and returns. When that module or panel hides, its
 * handler ends its own subscription and calls ShowNextScreen again, until the empty queue leads to
 * the menu. After a defeat the lose or restart panel can come first; its EventReturnToMenu
 * callback opens the result panel, whose hiding moves the queue on. OnHide clears the queue and
 * the subscriptions.
 */
using Korvel.Core.UI;
using Korvel.GameCore.Gameplay;
using Korvel.GameCore.States;
using Korvel.ResultScreen.UI.Data;
using Meta.UI;
using Modules.Core.Modules.Scripts.Modules;
using R3;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;
using static Korvel.ResultScreen.ResultScreenConfig.ResultScreenItem;

namespace Korvel.ResultScreen;

/// <summary>
/// Works through the authored queue of screens after a level: the result itself (the result panel after a win, the
/// lose or restart panel after a defeat), other modules and other panels, each for wins, defeats or both. When the
/// queue is used up it hides the module and asks the state machine for the menu.
/// </summary>
public class ResultScreenModuleUi : ModuleUiWithArgs<ResultScreenModule, SessionArgs>
{
    private readonly Queue<ResultScreenConfig.ResultScreenItem> m_screenQueue = new();
    private ResultScreenConfig.ResultScreenItem? m_currentResultScreenItem;
    private IDisposable? _levelEvents;
    private IDisposable? _moduleHide;
    private IDisposable? _uiPanelHide;
    private IDisposable? _resultPanelHide;

    [Inject]
    public ILevelExit LevelExit { get; set; } = null!;

    [Inject]
    public ILevelResult LevelResult { get; set; } = null!;

    [Inject]
    public ResultScreenConfig ResultScreenConfig { get; set; } = null!;

    [Inject]
    public ModulesController ModulesController { get; set; } = null!;

    /// <summary>The screen being shown, or none.</summary>
    public ResultScreenConfig.ResultScreenItem? CurrentResultScreenItem => m_currentResultScreenItem;

    /// <summary>The screens still to come.</summary>
    public int QueuedScreens => m_screenQueue.Count;

    protected override void OnShow()
    {
        base.OnShow();
        // Ends a subscription left from an earlier show, so that one request does not run the
        // handlers twice.
        _levelEvents?.Dispose();
        LevelResult.OnLevelRestartEvent += OnRequestLevelRestart;
        LevelExit.OnReturnToMenuEvent += OnRequestReturnToMenuEvent;
        _levelEvents = Disposable.Create(() =>
        {
            LevelResult.OnLevelRestartEvent -= OnRequestLevelRestart;
            LevelExit.OnReturnToMenuEvent -= OnRequestReturnToMenuEvent;
        });
        m_screenQueue.Clear();
        foreach (var item in ResultScreenConfig.ResultScreenItems)
        {
            // Empty slots and Undefined items stay out of the queue; a config with nothing else
            // goes straight to the menu.
            if (item is not null && item.m_resultType != ResultScreenType.Undefined)
            {
                m_screenQueue.Enqueue(item);
            }
        }
        ShowNextScreen();
    }

    /// <summary>Shows the next screen meant for this outcome; at the end of the queue hides the module and goes to the menu.</summary>
    public void ShowNextScreen()
    {
        // Loops instead of calling itself: a skipped item moves on to the next one, while a shown
        // item returns and waits for its hide event or callback.
        while (true)
        {
            if (m_screenQueue.Count == 0)
            {
                m_currentResultScreenItem = null;
                if (Module.IsShowed.Value)
                {
                    ModulesController.HideModule(ResultScreenModule.MODULE_NAME);
                }
                LevelExit.OnReturnToMenu();
                return;
            }
            var item = m_screenQueue.Dequeue();
            m_currentResultScreenItem = item;
            // A missing session record counts as a defeat. With Args null, an item with m_onWin
            // true and m_onDefeat false is passed over; an item with both false is passed over for
            // either outcome.
            var isWin = Args?.IsWin ?? false;
            if (!((item.m_onWin && isWin) || (item.m_onDefeat && !isWin)))
            {
                m_currentResultScreenItem = null;
                continue;
            }
            switch (item.m_resultType)
            {
                case ResultScreenType.Module:
                    _moduleHide?.Dispose();
                    // Subscribed before the module is asked to show, so a hide raised during that
                    // call is not missed.
                    ModulesController.OnModuleHideEvent += OnModuleHide;
                    _moduleHide = Disposable.Create(() => ModulesController.OnModuleHideEvent -= OnModuleHide);
                    if (!string.IsNullOrEmpty(item.m_moduleName) && ModulesController.TryShowModule(item.m_moduleName))
                    {
                        return;
                    }
                    Log.Warning($"ResultScreenModuleUi: {item} could not be shown; skipped");
                    DisposeOf(ref _moduleHide);
                    continue;
                case ResultScreenType.UiPanel:
                    // Without a panel id or a UI manager no hide event could follow and the queue
                    // would stand still, so the item is skipped.
                    if (item.m_panelReference?.PanelId is not { } panelId || UiManager is null)
                    {
                        Log.Warning($"ResultScreenModuleUi: {item} has no panel to show; skipped");
                        continue;
                    }
                    _uiPanelHide?.Dispose();
                    UiManager.EventPanelHide += OnUiPanelHide;
                    _uiPanelHide = Disposable.Create(() => UiManager.EventPanelHide -= OnUiPanelHide);
                    UiManager.ShowPanel(panelId, null, Container, null, false);
                    return;
                case ResultScreenType.Result:
                    // A win opens the result panel. A defeat with RestartsCount 0, or without
                    // Args, opens the lose panel; 1 or more opens the restart panel.
                    if (isWin)
                    {
                        ShowResultScreen();
                    }
                    else if ((Args?.RestartsCount ?? 0) <= 0)
                    {
                        ShowLosePanel();
                    }
                    else
                    {
                        ShowRestartPanel();
                    }
                    return;
                default:
                    continue;
            }
        }
    }

    /// <summary>
    /// Also the callback of the lose and restart panels, so it runs after defeats too. The queue
    /// moves on when ResultPanel hides; without a UI manager that cannot happen, so the next screen
    /// is asked for at once.
    /// </summary>
    public virtual void ShowResultScreen()
    {
        if (UiManager is null)
        {
            Log.Error("ResultScreenModuleUi: no UI manager; the result panel is skipped");
            ShowNextScreen();
            return;
        }
        _resultPanelHide?.Dispose();
        UiManager.EventPanelHide += OnResultPanelHide;
        _resultPanelHide = Disposable.Create(() => UiManager.EventPanelHide -= OnResultPanelHide);
        UiManager.ShowPanel(UIPanels.ResultPanel, CreatePanelData(), Container, null, false);
    }

    /// <summary>
    /// With ShowLosePanelOnLose false, a first defeat goes straight to the result panel. The lose
    /// panel gets no hide subscription here: its callback is what leads on.
    /// </summary>
    public virtual void ShowLosePanel()
    {
        if (!ResultScreenConfig.ShowLosePanelOnLose)
        {
            ShowResultScreen();
            return;
        }
        UiManager?.ShowPanel(UIPanels.LosePanel, new LosePanelData { EventReturnToMenu = ShowResultScreen }, Container, null, false);
    }

    public virtual void ShowRestartPanel() =>
        UiManager?.ShowPanel(UIPanels.RestartPanel, new RestartPanelData { EventReturnToMenu = ShowResultScreen }, Container, null, false);

    /// <summary>
    /// A restart asked for while the result screen is up. After a defeat the widget records of the failed attempt
    /// are dropped (the outcome and restarts stay), since the retry skips level start, which would clear them: the
    /// next end then gets fresh title and level records instead of the failed attempt's.
    /// </summary>
    public void OnRequestLevelRestart()
    {
        if (Args is { IsWin: false } session)
        {
            session.ClearWidgetArgs();
        }
        HideIfShown();
    }

    public void OnRequestReturnToMenuEvent() => HideIfShown();

    public void OnModuleHide(Module module)
    {
        // Only the module named by the current item, matched by TypeName, moves the queue on;
        // hides of other modules are ignored.
        if (module is null || m_currentResultScreenItem is not { m_resultType: ResultScreenType.Module } item || module.TypeName != item.m_moduleName)
        {
            return;
        }
        // Must come before ShowNextScreen, which may store a new subscription in this same field;
        // disposing afterwards would end the new one.
        DisposeOf(ref _moduleHide);
        ShowNextScreen();
    }

    public void OnResultPanelHide(string panelId)
    {
        if (panelId != UIPanels.ResultPanel)
        {
            return;
        }
        DisposeOf(ref _resultPanelHide);
        ShowNextScreen();
    }

    public void OnUiPanelHide(string panelId)
    {
        if (m_currentResultScreenItem is not { m_resultType: ResultScreenType.UiPanel } item || panelId != item.m_panelReference?.PanelId)
        {
            return;
        }
        DisposeOf(ref _uiPanelHide);
        ShowNextScreen();
    }

    protected override void OnHide()
    {
        if (UiManager is not null && UiManager.TryGetPanel(UIPanels.ResultPanel) is { State: PanelState.Show or PanelState.Showing })
        {
            UiManager.HidePanel(UIPanels.ResultPanel);
        }
        // Clearing the queue, the current item and the handlers keeps a module or panel that hides
        // later from advancing a queue that is over.
        m_screenQueue.Clear();
        m_currentResultScreenItem = null;
        DisposeOf(ref _moduleHide);
        DisposeOf(ref _uiPanelHide);
        DisposeOf(ref _resultPanelHide);
        DisposeOf(ref _levelEvents);
        base.OnHide();
    }

    protected override void OnDeInit()
    {
        // Covers a teardown with subscriptions still held; after OnHide the fields are null and
        // these calls do nothing.
        DisposeOf(ref _moduleHide);
        DisposeOf(ref _uiPanelHide);
        DisposeOf(ref _resultPanelHide);
        DisposeOf(ref _levelEvents);
        base.OnDeInit();
    }

    private void HideIfShown()
    {
        if (Module.IsShowed.Value)
        {
            ModulesController.HideModule(ResultScreenModule.MODULE_NAME);
        }
    }

    private static void DisposeOf(ref IDisposable? subscription)
    {
        subscription?.Dispose();
        subscription = null;
    }
}
