/*
 * Replaces the analytics services with recorders that turn calls into short text lines, so a test
 * can check which calls were made, with which values and in what order. The recorders write into
 * the ServiceCalls they are constructed with; handing one instance to several of them gives a
 * single sequence across services. Two fakes also need driving by the test: RecordingSocial holds
 * its initialisation open until Complete is called, and FakePrompt reports an authorization status
 * only when Answer is called.
 */
using Korvel.Core.Analytics;

namespace Korvel.Core.Modules.Tests.Analytics;

/// <summary>Recording stand-ins for the services behind the adapters: each call is written down as a line.</summary>
internal sealed class ServiceCalls
{
    public List<string> Lines { get; } = new();

    public void Add(string line) => Lines.Add(line);
}

internal sealed class RecordingAttribution(ServiceCalls calls) : IAttributionService
{
    public string? DeviceId => "device";

    public void SetDebugMode(bool enabled) => calls.Add($"debug {enabled}");

    /// <summary>
    /// The receiver is neither kept nor called, so no conversion data comes back through this fake.
    /// </summary>
    public void Initialize(string developerKey, string applicationId, IConversionDataReceiver receiver) => calls.Add($"init {developerKey} {applicationId}");

    public void Start() => calls.Add("start");

    public void AnonymizeUser(bool anonymize) => calls.Add($"anonymize {anonymize}");

    public void SendEvent(string name, Dictionary<string, string> values) =>
        calls.Add($"send {name} {string.Join(",", values.Select(v => v.Key + "=" + v.Value))}");
}

internal sealed class RecordingRemoteConfigAnalytics(ServiceCalls calls) : IRemoteConfigAnalytics
{
    public void SetAnalyticsCollectionEnabled(bool enabled) => calls.Add($"collection {enabled}");

    public void LogEvent(string name, (string Name, string Value)[] parameters) =>
        calls.Add($"log {name} {string.Join(",", parameters.Select(p => p.Name + "=" + p.Value))}");
}

internal sealed class RecordingAppMetrics(ServiceCalls calls) : IAppMetricsService
{
    public void SetStatisticsSending(bool enabled) => calls.Add($"statistics {enabled}");

    public void ReportEvent(string name, IReadOnlyDictionary<string, object> parameters) => calls.Add($"report {name}");
}

internal sealed class RecordingSocial(ServiceCalls calls) : ISocialAnalyticsService
{
    /// <summary>
    /// Callback of the initialisation still waiting for an answer; null when none is pending.
    /// </summary>
    private Action? _complete;

    public bool IsInitialized { get; private set; }

    /// <summary>Whether the next initialisation succeeds.</summary>
    public bool WillSucceed { get; set; } = true;

    /// <summary>
    /// Only stores the callback, so IsInitialized keeps its value until Complete runs. A second
    /// call before that replaces the first callback.
    /// </summary>
    public void Init(Action onInitComplete, Action<bool> onVisibilityChanged)
    {
        calls.Add("init");
        _complete = onInitComplete;
    }

    /// <summary>The service answers the pending initialisation.</summary>
    public void Complete()
    {
        // Set before the callback runs, so the callback already sees the outcome.
        IsInitialized = WillSucceed;
        var complete = _complete;
        // Cleared before the call: a second Complete invokes nothing, and a callback that calls
        // Init again keeps its new pending entry.
        _complete = null;
        complete?.Invoke();
    }

    public void ActivateApp() => calls.Add("activate");

    public void SetAutoLogAppEvents(bool enabled) => calls.Add($"autolog {enabled}");

    public void SetAdvertiserIdCollection(bool enabled) => calls.Add($"advertiser-id {enabled}");

    /// <summary>
    /// Writes down only whether a sum was given, not its value: 0 gives "sum", null gives "no-sum".
    /// </summary>
    public void LogAppEvent(string name, float? valueToSum, Dictionary<string, object> parameters) =>
        calls.Add($"app-event {name} {(valueToSum is null ? "no-sum" : "sum")}");
}

internal sealed class RecordingProductAnalytics(ServiceCalls calls) : IProductAnalyticsService
{
    public void EnableLogging(bool enabled) => calls.Add($"logging {enabled}");

    public void SetTrackingSessionEvents(bool enabled) => calls.Add($"sessions {enabled}");

    public void Initialize(string url, string apiKey) => calls.Add($"init {url}");

    public void LogEvent(string name, IReadOnlyDictionary<string, object>? properties) => calls.Add($"event {name}");
}

internal sealed class FakePrompt(ServiceCalls calls) : ITrackingAuthorizationPrompt
{
    public event Action<TrackingAuthorizationStatus>? AuthorizationCompleted;

    /// <summary>
    /// An event without handlers is null, which counts as 0.
    /// </summary>
    public int Subscribers => AuthorizationCompleted?.GetInvocationList().Length ?? 0;

    public void RequestAuthorization() => calls.Add("prompt");

    public void Answer(TrackingAuthorizationStatus status) => AuthorizationCompleted?.Invoke(status);
}
