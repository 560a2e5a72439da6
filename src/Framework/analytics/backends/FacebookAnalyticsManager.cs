/*
 * Holds events in the base class's waiting list until the social service is initialized, then
 * forwards them through LogAppEvent. Readiness arrives from FacebookManager, which Awake
 * subscribes to and OnDestroy lets go, so both injected properties must be set before Awake runs.
 */
using R3;
using StickyBlob.Engine.Injection;

namespace Korvel.Core.Analytics;

/// <summary>The social-network adapter: ready when the service has started; the status switches its automatic logging and id collection.</summary>
public sealed class FacebookAnalyticsManager : AnalyticsManager
{
    private IDisposable? m_disposable;

    [Inject]
    public FacebookManager FacebookManager { get; set; } = null!;

    [Inject]
    public ISocialAnalyticsService Service { get; set; } = null!;

    public override AnalyticsType AnalyticsType => AnalyticsType.Facebook;

    public override bool IsInitialized => Service.IsInitialized;

    protected override void Awake()
    {
        base.Awake();
        m_disposable = FacebookManager.IsInitialized.Subscribe(ready =>
        {
            if (ready)
            {
                // Flushing works only if Service.IsInitialized is already true at this point;
                // otherwise CustomEvent puts each event back on the waiting list.
                OnInitialized();
                SetSwitches(SendStatus.IsEnabled());
            }
        });
    }

    protected override void OnDestroy()
    {
        m_disposable?.Dispose();
        m_disposable = null;
    }

    public override void OnShareAnalyticsDataValueSet(AnalyticsStatus status)
    {
        base.OnShareAnalyticsDataValueSet(status);
        // Before the service is ready the switches stay untouched; the subscription in Awake later
        // applies whatever SendStatus holds by then.
        if (Service.IsInitialized)
        {
            SetSwitches(status.IsEnabled());
        }
    }

    public override void SendEvent(string name, Dictionary<string, object> parameters) => Service.LogAppEvent(name, null, parameters);

    private void SetSwitches(bool enabled)
    {
        Service.SetAutoLogAppEvents(enabled);
        Service.SetAdvertiserIdCollection(enabled);
    }
}
