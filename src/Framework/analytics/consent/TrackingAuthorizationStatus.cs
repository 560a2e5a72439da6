namespace Korvel.Core.Analytics;

/// <summary>The operating system's answer to the tracking-authorization prompt.</summary>
public enum TrackingAuthorizationStatus
{
    NOT_DETERMINED = 0,
    RESTRICTED = 1,
    DENIED = 2,
    AUTHORIZED = 3,
}
