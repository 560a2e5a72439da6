namespace Korvel.Core.RemoteConfigs;

/// <summary>
/// The remote-config service: dependency check, installation token, fetch, activate, read by key, and a
/// crash reporter for non-fatal reports. Tasks may complete on any thread; callers marshal to the main thread.
/// </summary>
public interface IRemoteConfigService
{
    /// <summary>0 when the service can run; any other value names why not.</summary>
    Task<int> CheckAndFixDependenciesAsync();

    /// <summary>Quiet logging and crash collection; may throw when the service is broken.</summary>
    void Initialize();

    /// <summary>A fresh installation token; callers never log or store it.</summary>
    Task<string> GetInstallationTokenAsync(bool forceRefresh);

    /// <summary>Fetches remote values (faults on failure); they become readable after <see cref="ActivateAsync"/>.</summary>
    Task FetchAsync(TimeSpan cacheExpiration);

    Task<bool> ActivateAsync();

    /// <summary>The active text for a key; empty when there is none.</summary>
    string GetValue(string key);

    void ReportNonFatal(Exception exception);
}
