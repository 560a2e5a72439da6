/*
 * Turns the parameters of each admitted event into strings and passes them to IAttributionService.
 * IsInitialized is constantly true, so events go out at once unless the status is Disabled.
 * AnalyticsType.Default lacks the Appsflyer bit, so hub events reach the service only when the
 * caller passes a mask with it, such as UA or All.
 */
using System.Globalization;
using StickyBlob.Engine.Injection;

namespace Korvel.Core.Analytics;

/// <summary>The attribution adapter: values go as text ("NULL" for a null); a disabled status anonymises the user for good.</summary>
public sealed class AppsflyerAnalyticsManager : AnalyticsManager
{
    public const string NULL_TEXT = "NULL";

    [Inject]
    public IAttributionService Service { get; set; } = null!;

    public override AnalyticsType AnalyticsType => AnalyticsType.Appsflyer;

    public override bool IsInitialized => true;

    protected override void Awake()
    {
        base.Awake();
        if (SendStatus != AnalyticsStatus.Enabled)
        {
            OnShareAnalyticsDataValueSet(SendStatus);
        }
    }

    public override void OnShareAnalyticsDataValueSet(AnalyticsStatus status)
    {
        base.OnShareAnalyticsDataValueSet(status);
        if (status == AnalyticsStatus.Disabled)
        {
            Service.AnonymizeUser(true);
        }
    }

    public override void SendEvent(string name, Dictionary<string, object> parameters)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (parameters is not null)
        {
            foreach (var (key, value) in parameters)
            {
                // Invariant culture keeps numbers alike on every machine: 1.5 becomes "1.5", never
                // "1,5". The second fallback covers an object whose own ToString returns null.
                values[key] = value is null ? NULL_TEXT : Convert.ToString(value, CultureInfo.InvariantCulture) ?? NULL_TEXT;
            }
        }
        Service.SendEvent(name, values);
    }
}
