/*
 * Follows the catapult through signals: its setup signal shows the bar and its dispose signal
 * hides it. The strength signal is subscribed only while the bar is shown, and each value goes
 * straight to the slider.
 */
using Korvel.Core.UI;
using Korvel.Core.Ui.Widgets;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Signals;
using StickyBlob.Engine.UI;

namespace StickyBlob.Game.Gameplay.Catapult;

/// <summary>The pulling-strength bar, shown while the finish catapult is active.</summary>
public sealed class CatapultWidget : UiAnimatedWidget
{
    internal Slider? m_pullingForceSlider;

    // Made by Construct, released when the widget goes.
    private readonly Subscriptions m_catapultSubscriptions = new();
    private SignalBus? m_signalBus;
    private IDisposable? m_ratioSubscription;

    public Slider? PullingForceSlider => m_pullingForceSlider;

    [Inject]
    public void Construct(SignalBus signalBus)
    {
        m_signalBus = signalBus;
        // Drops earlier subscriptions first, so a repeated Construct does not handle each signal
        // twice.
        m_catapultSubscriptions.Release();
        m_catapultSubscriptions.Add(signalBus.SubscribeId<CatapultController>(CatapultController.SETUP_ID, OnCatapultControllerSetup));
        m_catapultSubscriptions.Add(signalBus.SubscribeId<CatapultController>(CatapultController.DISPOSE_ID, OnCatapultControllerDispose));
        HideWidget(true);
    }

    public override void ShowWidget(UIPanelData? widgetData, bool immediate)
    {
        base.ShowWidget(widgetData, immediate);
        // Repeated shows keep the one subscription, and nothing is subscribed before Construct has
        // supplied the bus.
        if (m_ratioSubscription is null && m_signalBus is not null)
        {
            m_ratioSubscription = m_signalBus.SubscribeId<float>(CatapultController.PULLING_FORCE_RATIO_ID, OnCatapultPullingForceRatioChanged);
        }
    }

    public override void HideWidget(bool immediate)
    {
        base.HideWidget(immediate);
        m_ratioSubscription?.Dispose();
        // Cleared so that the next ShowWidget subscribes again.
        m_ratioSubscription = null;
    }

    protected override void OnDestroy()
    {
        // Released before hiding, so a late setup signal cannot show the widget again.
        m_catapultSubscriptions.Release();
        HideWidget(true);
        base.OnDestroy();
    }

    private void OnCatapultControllerSetup(CatapultController controller) => ShowWidget(null, false);

    private void OnCatapultControllerDispose(CatapultController controller) => HideWidget(true);

    private void OnCatapultPullingForceRatioChanged(float value)
    {
        if (m_pullingForceSlider is not null)
        {
            // Passed on unclamped, so it can exceed 1.
            m_pullingForceSlider.Value = value;
        }
    }
}
