namespace Korvel.Core.Analytics;

/// <summary>The operating system's tracking-authorization prompt (only some phone platforms have one).</summary>
public interface ITrackingAuthorizationPrompt
{
    event Action<TrackingAuthorizationStatus>? AuthorizationCompleted;

    void RequestAuthorization();
}
