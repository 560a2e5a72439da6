namespace Korvel.Core.RemoteConfigs.Service;

/// <summary>Where remote values come from: a flat JSON object of key → text.</summary>
public interface IRemoteValuesSource
{
    string Describe();

    Task<Dictionary<string, string>> FetchAsync(CancellationToken cancellation);
}
