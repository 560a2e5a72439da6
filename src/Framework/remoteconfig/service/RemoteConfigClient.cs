/*
 * Holds two sets of remote values: the last fetched one and the active one that readers see.
 * FetchAsync fills the first, ActivateAsync makes it the active set, and GetValue reads the active
 * set alone, so values change for readers at activation and not at download. One lock covers both
 * references. Without a source the dependency check returns NotConfigured and FetchAsync throws.
 */
using System.Security.Cryptography;
using StickyBlob.Engine.Logging;

namespace Korvel.Core.RemoteConfigs.Service;

/// <summary>Our remote-config service: fetched values become readable on activate; no source means unavailable.</summary>
public sealed class RemoteConfigClient : IRemoteConfigService
{
    /// <summary>Status of the dependency check when no source is configured.</summary>
    public const int NotConfigured = 1;

    private readonly IRemoteValuesSource? _source;
    private readonly CrashLog? _crashLog;
    private readonly object _gate = new();
    private Dictionary<string, string> _fetched = new(StringComparer.Ordinal);
    private Dictionary<string, string> _active = new(StringComparer.Ordinal);

    public RemoteConfigClient(IRemoteValuesSource? source, CrashLog? crashLog)
    {
        _source = source;
        _crashLog = crashLog;
    }

    public Task<int> CheckAndFixDependenciesAsync() => Task.FromResult(_source is null ? NotConfigured : 0);

    public void Initialize() => Log.Info($"Remote config from {_source?.Describe() ?? "nowhere"}");

    public Task<string> GetInstallationTokenAsync(bool forceRefresh) =>
        Task.FromResult(Convert.ToHexString(RandomNumberGenerator.GetBytes(16)));

    public async Task FetchAsync(TimeSpan cacheExpiration)
    {
        if (_source is null)
        {
            throw new InvalidOperationException("no remote config source");
        }
        // The download runs outside the lock, so readers are not held up; if it throws, the
        // earlier fetched set stays.
        var values = await _source.FetchAsync(CancellationToken.None).ConfigureAwait(false);
        lock (_gate)
        {
            _fetched = values;
        }
    }

    public Task<bool> ActivateAsync()
    {
        lock (_gate)
        {
            // Compares instances, not contents: a new fetch with equal values counts as a change,
            // a repeated activate without a fetch does not.
            var changed = !ReferenceEquals(_active, _fetched);
            _active = _fetched;
            return Task.FromResult(changed);
        }
    }

    public string GetValue(string key)
    {
        lock (_gate)
        {
            return _active.GetValueOrDefault(key, string.Empty);
        }
    }

    public void ReportNonFatal(Exception exception) => _crashLog?.ReportNonFatal(exception);
}
