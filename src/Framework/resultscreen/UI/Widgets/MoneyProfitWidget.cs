/*
 * Pays out a level's coins and picks the buttons that lead to the payout. ShowWidget resets the
 * per-showing flags, opens the coins panel, fills the texts and binds the buttons for one of three
 * cases: offer, plain win, or anything else. Each press that pays ends in AddMoneyFromTag, which
 * marks the reward as received, changes and saves the balance, and either hides the widget at once
 * or leaves that to OnCoinsAnimEnded. The video path runs from OnMultiplierYesButtonClicked to
 * OnVideoSuccess or OnVideoEnded. Hiding matters beyond this widget: ResultPanel watches IsShowed
 * to show the next widget or close itself.
 */
using System.Globalization;
using Korvel.Core.Ads;
using Korvel.Core.Analytics;
using Korvel.Core.Ui.Widgets;
using Korvel.Core.UI;
using Korvel.GameCore.States;
using Korvel.ResultScreen.DataModel;
using Korvel.ResultScreen.UI.Data;
using Meta.UI;
using Modules.Core.Modules.Scripts.Model.User;
using Modules.Core.Modules.Scripts.UI.Elements;
using Modules.Core.Modules.Scripts.UI.Panels;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Signals;
using StickyBlob.Engine.UI;

namespace Korvel.ResultScreen.UI.Widgets;

/// <summary>
/// The coin reward: after a win with a multiplier, the offer (a rewarded video multiplies the coins) and a no-thanks
/// button; otherwise a collect button (continue after a win, no-thanks after a defeat) with a replay button. The coins
/// are granted once per showing, saved at once, and fly into the coins panel; the widget hides when they have landed.
/// </summary>
public class MoneyProfitWidget : UiAnimatedWidget<MoneyProfitData>
{
#pragma warning disable CS0649 // Authored: content sets these by name.
    internal string m_placementPopupName = "result_screen_multi_coins";
    internal Text? m_moneyProfitText;
    internal Button? m_NoThanksButton;
    internal RectTransform? m_multiplierRectTransform;
    internal Button? m_multiplierYesButton;
    internal Text? m_multiplierYesTitleText;
    internal RectTransform? m_noMultiplierRectTransform;
    /// <summary>
    /// Selects the short or the long continue and replay buttons. ShowWidget and HideWidget both
    /// resolve the buttons through it, so changing it while the widget is shown would leave
    /// listeners on the other pair.
    /// </summary>
    internal bool m_isShortNoMultiplier;
    internal Button? m_noMultiplierContinue;
    internal Button? m_noMultiplierContinueShort;
    internal bool m_isReplayButton = true;
    internal Button? m_noMultiplierReplay;
    internal Button? m_noMultiplierReplayShort;
    /// <summary>
    /// Only X and Y reach the coins panel; Z is dropped.
    /// </summary>
    internal System.Numerics.Vector3 m_coinsPanelAnchorPosition = new(0f, -270f, 0f);
#pragma warning restore CS0649

    /// <summary>
    /// Set by the first payout and cleared only by ShowWidget. The button handlers and the video
    /// callback check it before paying.
    /// </summary>
    private bool m_received;
    private bool _replayed;
    /// <summary>
    /// True from the request for a video until one of its callbacks arrives, so a second press
    /// cannot ask for another.
    /// </summary>
    private bool _videoPending;
    private Action? _onYes;
    private Action? _onNo;
    private Action? _onContinue;
    private Action? _onReplay;

    [Inject]
    public ResultScreenData ResultScreenData { get; set; } = null!;

    [Inject]
    public UIManager UiManager { get; set; } = null!;

    [Inject]
    public IAds Ads { get; set; } = null!;

    [Inject]
    public User User { get; set; } = null!;

    [Inject]
    public IAnalytics Analytics { get; set; } = null!;

    [Inject]
    public SignalBus SignalBus { get; set; } = null!;

    [Inject]
    public ILevelResult LevelResult { get; set; } = null!;

    /// <summary>
    /// Falls back to 1 without a record, which leaves an amount unchanged when multiplied.
    /// </summary>
    public int Multiplier => Data?.Multiplier ?? 1;

    public bool Received => m_received;

    public string AmountText => m_moneyProfitText?.Value ?? string.Empty;

    public string MultiplierTitle => m_multiplierYesTitleText?.Value ?? string.Empty;

    public Button? MultiplierNoButton => m_NoThanksButton;

    public Button? MultiplierYesButton => m_multiplierYesButton;

    public Button? NoMultiplierContinue => m_isShortNoMultiplier ? m_noMultiplierContinueShort : m_noMultiplierContinue;

    public Button? NoMultiplierReplay => m_isShortNoMultiplier ? m_noMultiplierReplayShort : m_noMultiplierReplay;

    /// <summary>The offer group is on screen.</summary>
    public bool IsOfferShown => m_multiplierRectTransform?.GameObject.ActiveSelf ?? false;

    public override void ShowWidget(UIPanelData? widgetData, bool immediate)
    {
        // The base call comes first because everything below reads the record through Data.
        base.ShowWidget(widgetData, immediate);
        m_received = false;
        _replayed = false;
        _videoPending = false;
        SetButtonsInteractable(true);
        // The panel has to be up before any payout: AddMoneyFromTag looks at its state to decide
        // whether coins can fly.
        UiManager.ShowPanel(UIPanels.CoinsPanel, new CoinsPanel.CoinsPanelData { AnchorPosition = new(m_coinsPanelAnchorPosition.X, m_coinsPanelAnchorPosition.Y) }, null, null, false);
        var data = Data;
        if (m_moneyProfitText is not null)
        {
            m_moneyProfitText.Value = GameStrings.GetMoneyShortVariant(data?.SoftMoneyProfit ?? 0, "0");
        }
        // The delegates are created once and kept, so HideWidget removes the same handlers that
        // were bound here.
        _onYes ??= OnMultiplierYesButtonClicked;
        _onNo ??= OnMultiplierNoButtonClicked;
        _onContinue ??= OnNoMultiplierContinueClicked;
        _onReplay ??= OnReplayClicked;
        // The unused variants stay off whatever the case.
        (m_isShortNoMultiplier ? m_noMultiplierContinue : m_noMultiplierContinueShort)?.GameObject.SetActive(false);
        (m_isShortNoMultiplier ? m_noMultiplierReplay : m_noMultiplierReplayShort)?.GameObject.SetActive(false);
        // HasMultiplier needs more than 1, so a won level with multiplier 1 takes the plain win
        // below. A null record fails this pattern and the next one and ends in the defeat layout
        // with an amount of 0.
        if (data is { IsWin: true, HasMultiplier: true })
        {
            Analytics.CustomEvent("offer_show_popup", PopupParameters(), AnalyticsType.Default, true);
            SetActive(m_noMultiplierRectTransform, false);
            // Switched off by itself as well as through its group, since the other two cases
            // switch it on by itself.
            SetActive(NoMultiplierReplay, false);
            SetActive(m_multiplierRectTransform, true);
            SetActive(m_multiplierYesButton, true);
            if (m_multiplierYesTitleText is not null)
            {
                m_multiplierYesTitleText.Value = string.Format(CultureInfo.InvariantCulture, "x{0}", Multiplier);
            }
            Bind(m_multiplierYesButton, _onYes);
            SetActive(m_NoThanksButton, true);
            Bind(m_NoThanksButton, _onNo);
            return;
        }
        if (data is { IsWin: true })
        {
            SetActive(m_multiplierRectTransform, false);
            SetActive(m_NoThanksButton, false);
            SetActive(m_noMultiplierRectTransform, true);
            SetActive(NoMultiplierContinue, true);
            Bind(NoMultiplierContinue, _onContinue);
        }
        else
        {
            SetActive(m_multiplierRectTransform, false);
            SetActive(NoMultiplierContinue, false);
            SetActive(m_noMultiplierRectTransform, true);
            SetActive(m_NoThanksButton, true);
            // After a defeat the same handler serves as the collect button, so that press also
            // logs a skip and raises the try index.
            Bind(m_NoThanksButton, _onNo);
        }
        SetActive(NoMultiplierReplay, true);
        Bind(NoMultiplierReplay, _onReplay);
    }

    /// <summary>
    /// Takes the handlers off before the base hides, so presses during a hide animation no longer
    /// reach them.
    /// </summary>
    public override void HideWidget(bool immediate)
    {
        Unbind(m_multiplierYesButton, _onYes);
        Unbind(m_NoThanksButton, _onNo);
        Unbind(NoMultiplierContinue, _onContinue);
        Unbind(NoMultiplierReplay, _onReplay);
        base.HideWidget(immediate);
    }

    /// <summary>
    /// Asks for the multiplier video. The buttons wait meanwhile; every end of the video (paid, closed, failed) lets
    /// them go again, so the offer never stays stuck, and a payment after the coins were taken pays nothing.
    /// </summary>
    public void OnMultiplierYesButtonClicked()
    {
        if (m_received || _videoPending)
        {
            return;
        }
        _videoPending = true;
        SetButtonsInteractable(false);
        // The closed and failed callbacks only release the buttons; the success callback alone
        // pays.
        Ads.TryShowRewardedVideo(OnVideoEnded, null, OnVideoSuccess, _ => OnVideoEnded(), m_placementPopupName);
    }

    /// <summary>
    /// Checks only m_received, not the pending video. Decline calls it directly, past the disabled
    /// buttons, so coins can be taken while a video is pending; OnVideoSuccess then finds
    /// m_received set and pays nothing.
    /// </summary>
    public void OnMultiplierNoButtonClicked()
    {
        if (m_received)
        {
            return;
        }
        Analytics.CustomEvent("offer_skip_popup", PopupParameters(), AnalyticsType.Default, true);
        // The index feeds the multiplier lookup in ResultScreenSessionFiller, so a refusal here
        // affects the multiplier of a later session. OnVideoSuccess sets it back to 0.
        ResultScreenData.SetProfitMultiplierTryIndex(ResultScreenData.Data.ProfitMultiplierTryIndex + 1);
        AddMoneyFromTag(Data?.SoftMoneyProfit ?? 0, m_NoThanksButton?.Transform);
    }

    /// <summary>
    /// Pays the plain amount and, unlike no-thanks, leaves the try index and analytics alone.
    /// </summary>
    public void OnNoMultiplierContinueClicked()
    {
        if (m_received)
        {
            return;
        }
        AddMoneyFromTag(Data?.SoftMoneyProfit ?? 0, NoMultiplierContinue?.Transform);
    }

    /// <summary>The decline path (a desktop's Escape): no thanks to an offer or after a defeat, continue after a plain win.</summary>
    public void Decline()
    {
        if (Data is { IsWin: true, HasMultiplier: false })
        {
            OnNoMultiplierContinueClicked();
        }
        else
        {
            OnMultiplierNoButtonClicked();
        }
    }

    /// <summary>Plays the level again; a second press does nothing.</summary>
    public void OnReplayClicked()
    {
        if (_replayed)
        {
            return;
        }
        // Replaying grants no coins and does not hide the widget; the restart is handed to
        // ILevelResult.
        _replayed = true;
        LevelResult.OnLevelRestart();
    }

    /// <summary>Grants <paramref name="money"/> once, saves it, and lets it fly from <paramref name="coinsTag"/> when the coins panel is up.</summary>
    public void AddMoneyFromTag(double money, Transform? coinsTag)
    {
        // Set before the signal goes out, so whatever that triggers already finds the reward
        // taken. The method does not test the flag itself; a new caller must do so first, as the
        // present ones do.
        m_received = true;
        var panelShown = UiManager.TryGetPanel(UIPanels.CoinsPanel) is { State: PanelState.Show or PanelState.Showing };
        if (panelShown)
        {
            SignalBus.Fire(new CoinsAwaiter(coinsTag, money, OnCoinsAnimEnded));
        }
        // The balance is changed and saved without waiting for the animation, so leaving midway
        // does not lose the coins.
        User.CoinsCount += money;
        User.Save();
        // Without a payout or a coins panel there is no flight to wait for, so the widget hides at
        // once and the queue can go on. For 0 coins with the panel up the signal was still fired;
        // its late callback finds the widget hidden and does nothing.
        if (money == 0 || !panelShown)
        {
            Log.Warning("SoftMoney must be filled! Or may be not need show MoneyProfitWidget");
            if (IsShowed.CurrentValue)
            {
                HideWidget(true);
            }
        }
    }

    /// <summary>
    /// Handed to CoinsAwaiter as its callback. It may come after the widget was hidden or
    /// destroyed, hence both checks.
    /// </summary>
    public void OnCoinsAnimEnded()
    {
        if (!IsDestroyed && IsShowed.CurrentValue)
        {
            HideWidget(false);
        }
    }

    /// <summary>
    /// Closes the coins panel that ShowWidget opened. The manager may still be null if the object
    /// is disabled before injection.
    /// </summary>
    protected override void OnDisable()
    {
        if (UiManager?.TryGetPanel(UIPanels.CoinsPanel) is { State: PanelState.Show or PanelState.Showing })
        {
            UiManager.HidePanel(UIPanels.CoinsPanel);
        }
    }

    private void OnVideoSuccess()
    {
        // Releases the buttons first, so they recover even when the payment is ignored below.
        OnVideoEnded();
        if (m_received)
        {
            return;
        }
        // The accept is logged when the video has been paid, not when the button is pressed.
        Analytics.CustomEvent("offer_accept_popup", PopupParameters(), AnalyticsType.Default, true);
        ResultScreenData.SetProfitMultiplierTryIndex(0);
        // The cast comes before the multiplication, so a large reward cannot overflow int: 50
        // coins with multiplier 3 give 150.
        AddMoneyFromTag((double)(Data?.SoftMoneyProfit ?? 0) * Multiplier, m_multiplierYesButton?.Transform);
    }

    private void OnVideoEnded()
    {
        _videoPending = false;
        SetButtonsInteractable(true);
    }

    /// <summary>
    /// Covers the two offer buttons; continue and replay are not touched.
    /// </summary>
    private void SetButtonsInteractable(bool value)
    {
        if (m_multiplierYesButton is not null)
        {
            m_multiplierYesButton.Interactable = value;
        }
        if (m_NoThanksButton is not null)
        {
            m_NoThanksButton.Interactable = value;
        }
    }

    private Dictionary<string, object> PopupParameters() => new() { ["popup_name"] = m_placementPopupName };

    private static void SetActive(Component? part, bool value) => part?.GameObject.SetActive(value);

    private static void Bind(Button? button, Action handler)
    {
        // Removing first keeps a single listener when the widget is shown again without a hide, so
        // one press runs the handler once.
        button?.OnClick.RemoveListener(handler);
        button?.OnClick.AddListener(handler);
    }

    private static void Unbind(Button? button, Action? handler)
    {
        // The handler is null when the widget is hidden before it was ever shown.
        if (handler is not null)
        {
            button?.OnClick.RemoveListener(handler);
        }
    }
}
