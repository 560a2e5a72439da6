/*
 * Passes analytics events to the remote-config service as text pairs, with FirebaseManager.IsReady
 * as the gate. Start runs OnInitialized at once or on the first ready value, and SendEvent
 * forwards nothing until then.
 */
using System.Globalization;
using Korvel.Core.RemoteConfigs;
using R3;
using StickyBlob.Engine.Injection;

namespace Korvel.Core.Analytics;

/// <summary>
/// The remote-config service's analytics adapter: ready with the service. When the service is already ready as the
/// adapter starts, the held events go out at once (waiting for a next change of readiness would hold them forever).
/// </summary>
public sealed class FirebaseAnalyticsManager : AnalyticsManager
{
    public const string NULL_TEXT = "NULL";

    private IDisposable? m_initDisposable;

    [Inject]
    public FirebaseManager FirebaseManager { get; set; } = null!;

    [Inject]
    public IRemoteConfigAnalytics Service { get; set; } = null!;

    public override AnalyticsType AnalyticsType => AnalyticsType.Firebase;

    public override bool IsInitialized => FirebaseManager.IsReady.Value;

    protected override void Start()
    {
        if (FirebaseManager.IsReady.Value)
        {
            OnInitialized();
            return;
        }
        // Where skips the current false value that a subscriber receives first, and Take(1) ends
        // the subscription after the first true, so a later readiness change does not run
        // OnInitialized again.
        m_initDisposable = FirebaseManager.IsReady.Where(ready => ready).Take(1).Subscribe(_ => OnInitialized());
    }

    protected override void OnDestroy()
    {
        m_initDisposable?.Dispose();
        m_initDisposable = null;
    }

    public override void OnInitialized()
    {
        // The collection switch is set before the base step, so events released there meet the
        // player's current choice.
        Service.SetAnalyticsCollectionEnabled(SendStatus.IsEnabled());
        base.OnInitialized();
    }

    public override void OnShareAnalyticsDataValueSet(AnalyticsStatus status)
    {
        base.OnShareAnalyticsDataValueSet(status);
        // Before readiness the service is left alone; OnInitialized passes SendStatus on later.
        if (IsInitialized)
        {
            Service.SetAnalyticsCollectionEnabled(status.IsEnabled());
        }
    }

    public override void SendEvent(string name, Dictionary<string, object> parameters)
    {
        if (!FirebaseManager.IsReady.Value)
        {
            return;
        }
        var values = new (string, string)[parameters?.Count ?? 0];
        var i = 0;
        if (parameters is not null)
        {
            foreach (var (key, value) in parameters)
            {
                // Invariant culture keeps the text the same on every locale: 1.5 becomes "1.5",
                // never "1,5". A null value becomes "NULL".
                values[i++] = (key, value is null ? NULL_TEXT : Convert.ToString(value, CultureInfo.InvariantCulture) ?? NULL_TEXT);
            }
        }
        Service.LogEvent(name, values);
    }
}
