namespace Korvel.Core.Analytics;

/// <summary>Which services may receive an event; one bit per service.</summary>
[Flags]
public enum AnalyticsType
{
    Facebook = 1,
    AppMetrica = 2,
    Firebase = 4,
    Appsflyer = 8,
    Amplitude = 16,
    UA = Firebase | Appsflyer,
    Default = Facebook | AppMetrica | Firebase | Amplitude,
    All = Facebook | AppMetrica | Firebase | Appsflyer | Amplitude,
}
