using System.Reflection;
using Korvel.Core.Analytics;
using Newtonsoft.Json;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;

namespace Korvel.Core.RemoteConfigs;

/// <summary>Reports how remote values were applied, as analytics events, error lines and non-fatal reports.</summary>
public sealed class FirebaseEventsHandler : Component
{
    public const string ERROR_NAME = "remote_config_issue";
    public const string REMOTE_CONFIG_APPLIED = "remote_config_applied";
    public const string REMOTE_CONFIG_RECEIVED = "remote_config_received";
    public const string REMOTE_CONFIG_TIMEOUT = "remote_config_timeout";

    /// <summary>Every fallback of the process; a run never clears it.</summary>
    public static readonly List<AffectedParameter> SharedAffectedParameters = new();

    /// <summary>Empties the process-wide issue list (a run never does; runs and tests that share one process start from it).</summary>
    public static void ResetShared() => SharedAffectedParameters.Clear();

    private FirebaseManager? _subscribed;

    [Inject]
    public IAnalytics m_analytics { get; set; } = null!;

    /// <summary>The manager to listen to; the running one unless set.</summary>
    public FirebaseManager? Manager { get; set; }

    /// <summary>The list fallbacks are collected in (the process-wide one unless a test gives its own).</summary>
    public List<AffectedParameter> m_affectedParameters { get; set; } = SharedAffectedParameters;

    protected override void Start()
    {
        _subscribed = Manager ?? FirebaseManager.Instance;
        if (_subscribed is null)
        {
            Log.Warning("Remote config events handler found no remote config manager");
            return;
        }
        _subscribed.EventOnConfigIssue += OnConfigIssue;
        _subscribed.EventOnConfigUpdated += OnConfigUpdated;
    }

    protected override void OnDisable()
    {
        if (_subscribed is not null)
        {
            _subscribed.EventOnConfigIssue -= OnConfigIssue;
            _subscribed.EventOnConfigUpdated -= OnConfigUpdated;
            _subscribed = null;
        }
    }

    private void OnConfigIssue(Dictionary<string, string> issue) =>
        m_affectedParameters.Add(new AffectedParameter(
            issue.GetValueOrDefault("parameter_name", ""),
            issue.GetValueOrDefault("received_value", ""),
            issue.GetValueOrDefault("applied_value", "")));

    private void OnConfigUpdated(bool isTimeOut)
    {
        if (isTimeOut)
        {
            Send(REMOTE_CONFIG_TIMEOUT);
            ReportIssues(isTimeOut: true);
        }
        else if (m_affectedParameters.Count == 0)
        {
            Send(REMOTE_CONFIG_APPLIED);
        }
        else
        {
            Send(REMOTE_CONFIG_RECEIVED);
            ReportIssues(isTimeOut: false);
        }
    }

    private void Send(string name) => m_analytics.CustomEvent(name, null, AnalyticsType.AppMetrica, trackDefaultParams: true);

    private void ReportIssues(bool isTimeOut)
    {
        var issue = new RemoteConfigIssue(ApplicationVersion, m_affectedParameters);
        var message = "[" + ERROR_NAME + "]: " + JsonConvert.SerializeObject(issue).ToLowerInvariant();
        Log.Error(message);
        if (!isTimeOut)
        {
            _subscribed?.ReportNonFatal(new RemoteConfigIssueException(message));
        }
    }

    private static string ApplicationVersion =>
        (Assembly.GetEntryAssembly() ?? typeof(FirebaseEventsHandler).Assembly).GetName().Version?.ToString() ?? "0";

    private sealed class RemoteConfigIssueException(string message) : Exception(message);
}
