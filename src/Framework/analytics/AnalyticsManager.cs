using StickyBlob.Engine.Core;
using StickyBlob.Engine.Logging;

namespace Korvel.Core.Analytics;

/// <summary>One analytics or attribution service: sends what its bit admits, holds events until the service is ready.</summary>
public abstract class AnalyticsManager : Component
{
    private KorvelAdsAnalytics? _hub;

    public AnalyticsStatus SendStatus { get; private set; } = AnalyticsStatus.Enabled;

    public List<AnalyticsEvent> AwaitingAnalyticsEvents { get; } = new();

    /// <summary>The hub this manager registers with; the process-wide one unless set before enable.</summary>
    public KorvelAdsAnalytics Hub
    {
        get => _hub ?? KorvelAdsAnalytics.Instance;
        set => _hub = value;
    }

    public abstract AnalyticsType AnalyticsType { get; }

    public abstract bool IsInitialized { get; }

    protected override void Awake()
    {
        if (Transform.Parent is null)
        {
            World.DontDestroyOnLoad(GameObject);
        }
    }

    protected override void OnEnable() => Hub.RegisterAnalyticsManager(this);

    protected override void OnDisable() => Hub.UnregisterAnalyticsManager(this);

    public virtual void OnShareAnalyticsDataValueSet(AnalyticsStatus status)
    {
        SendStatus = status;
        if (status == AnalyticsStatus.Disabled)
        {
            AwaitingAnalyticsEvents.Clear();
        }
        else if (IsInitialized)
        {
            SendAwaitingAnalyticsEvents();
        }
    }

    public virtual void OnInitialized()
    {
        if (SendStatus.IsEnabled())
        {
            SendAwaitingAnalyticsEvents();
        }
    }

    /// <summary>Hands the event to the service.</summary>
    public abstract void SendEvent(string name, Dictionary<string, object> parameters);

    /// <summary>Sends straight through, bypassing the mask, the status and the waiting list.</summary>
    public void CustomEvent(string name, Dictionary<string, object> parameters) => SendEvent(name, parameters);

    /// <summary>The filtered path every hub event takes.</summary>
    public virtual void CustomEvent(AnalyticsEvent analyticsEvent, AnalyticsType mask)
    {
        if ((mask & AnalyticsType) == 0)
        {
            return;
        }
        if (SendStatus == AnalyticsStatus.Disabled)
        {
            return;
        }
        if (SendStatus.IsEnabled() && IsInitialized)
        {
            SendEvent(analyticsEvent.Name, analyticsEvent.Parameters);
            Log.Debug("[event_" + AnalyticsType.ToString().ToLowerInvariant() + "] " + analyticsEvent.ToLogString());
        }
        else
        {
            AwaitingAnalyticsEvents.Add(analyticsEvent);
        }
    }

    protected void SendAwaitingAnalyticsEvents()
    {
        var waiting = AwaitingAnalyticsEvents.ToArray();
        AwaitingAnalyticsEvents.Clear();
        foreach (var analyticsEvent in waiting)
        {
            CustomEvent(analyticsEvent, AnalyticsType);
        }
    }
}
