#if DEBUG
using System.Globalization;
using System.Text;

namespace Korvel.Core.Analytics;

/// <summary>
/// Development adapter: hands every event, whatever its mask, to the debug console's event list as one line
/// ("name  key=value …", sensitive values masked) as it is sent.
/// </summary>
public sealed class DebugEventsAnalyticsManager : AnalyticsManager
{
    /// <summary>Raised with each event's line.</summary>
    public event Action<string>? EventSent;

    public override AnalyticsType AnalyticsType => AnalyticsType.All;

    public override bool IsInitialized => true;

    public override void CustomEvent(AnalyticsEvent analyticsEvent, AnalyticsType mask)
    {
        if (SendStatus != AnalyticsStatus.Disabled)
        {
            SendEvent(analyticsEvent.Name, analyticsEvent.Parameters);
        }
    }

    public override void SendEvent(string name, Dictionary<string, object> parameters) => EventSent?.Invoke(Line(name, parameters));

    public static string Line(string name, Dictionary<string, object> parameters)
    {
        var line = new StringBuilder(name);
        foreach (var (key, value) in parameters.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            var text = AnalyticsEvent.SensitiveParameters.Contains(key) ? "***" : Convert.ToString(value, CultureInfo.InvariantCulture);
            line.Append("  ").Append(key).Append('=').Append(text);
        }
        return line.ToString();
    }
}
#endif
