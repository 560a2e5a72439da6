using System.Globalization;
using System.Text;

namespace Korvel.Core.Analytics;

/// <summary>An analytics event: a name and its parameters in the order they were added.</summary>
public readonly struct AnalyticsEvent
{
    /// <summary>Parameters whose values identify a device or a person; their values never reach a log line.</summary>
    public static readonly IReadOnlySet<string> SensitiveParameters = new HashSet<string>(StringComparer.Ordinal)
    {
        "appsflyer_device_id",
    };

    private readonly string m_name;
    private readonly Dictionary<string, object> m_parameters;

    public AnalyticsEvent(string name)
    {
        m_name = name;
        m_parameters = new Dictionary<string, object>(StringComparer.Ordinal);
    }

    public string Name => m_name;

    public Dictionary<string, object> Parameters => m_parameters;

    /// <summary>Adds a parameter; a key already present is an argument error.</summary>
    public AnalyticsEvent AddParameter(string name, object value)
    {
        m_parameters.Add(name, value);
        return this;
    }

    public override string ToString() => Format(mask: false);

    /// <summary>The text form with the values of <see cref="SensitiveParameters"/> masked, for log lines.</summary>
    public string ToLogString() => Format(mask: true);

    private string Format(bool mask)
    {
        var text = new StringBuilder();
        text.Append(m_name).Append(" (");
        if (m_parameters is { Count: > 0 })
        {
            foreach (var (key, value) in m_parameters)
            {
                var shown = mask && SensitiveParameters.Contains(key) ? "***" : Convert.ToString(value, CultureInfo.InvariantCulture);
                text.Append('"').Append(key).Append("\": \"").Append(shown).Append("\", ");
            }
            text.Length -= 2;
        }
        text.Append(')');
        return text.ToString();
    }
}
