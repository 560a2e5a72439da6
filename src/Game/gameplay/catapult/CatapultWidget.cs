using Korvel.Core.UI;
using Korvel.Core.Ui.Widgets;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Signals;
using StickyBlob.Engine.UI;

namespace StickyBlob.Game.Gameplay.Catapult;

/// <summary>The pulling-strength bar, shown while the finish catapult is active.</summary>
public sealed class CatapultWidget : UiAnimatedWidget
{
    internal Slider? m_pullingForceSlider;

    private readonly Action<CatapultController> _onSetup;
    private readonly Action<CatapultController> _onDispose;
    private readonly Action<float> _onRatio;
    private SignalBus? m_signalBus;
    private bool m_ratioSubscribed;

    public CatapultWidget()
    {
        _onSetup = OnCatapultControllerSetup;
        _onDispose = OnCatapultControllerDispose;
        _onRatio = OnCatapultPullingForceRatioChanged;
    }

    public Slider? PullingForceSlider => m_pullingForceSlider;

    [Inject]
    public void Construct(SignalBus signalBus)
    {
        m_signalBus = signalBus;
        signalBus.SubscribeId(CatapultController.SETUP_ID, _onSetup);
        signalBus.SubscribeId(CatapultController.DISPOSE_ID, _onDispose);
        HideWidget(true);
    }

    public override void ShowWidget(UIPanelData? widgetData, bool immediate)
    {
        base.ShowWidget(widgetData, immediate);
        if (!m_ratioSubscribed && m_signalBus is not null)
        {
            m_signalBus.SubscribeId(CatapultController.PULLING_FORCE_RATIO_ID, _onRatio);
            m_ratioSubscribed = true;
        }
    }

    public override void HideWidget(bool immediate)
    {
        base.HideWidget(immediate);
        if (m_ratioSubscribed)
        {
            m_signalBus?.UnsubscribeId(CatapultController.PULLING_FORCE_RATIO_ID, _onRatio);
            m_ratioSubscribed = false;
        }
    }

    protected override void OnDestroy()
    {
        m_signalBus?.UnsubscribeId(CatapultController.SETUP_ID, _onSetup);
        m_signalBus?.UnsubscribeId(CatapultController.DISPOSE_ID, _onDispose);
        HideWidget(true);
        base.OnDestroy();
    }

    private void OnCatapultControllerSetup(CatapultController controller) => ShowWidget(null, false);

    private void OnCatapultControllerDispose(CatapultController controller) => HideWidget(true);

    private void OnCatapultPullingForceRatioChanged(float value)
    {
        if (m_pullingForceSlider is not null)
        {
            m_pullingForceSlider.Value = value;
        }
    }
}
