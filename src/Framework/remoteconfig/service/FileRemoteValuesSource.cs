/*
 * Reads the whole file at the given path on each fetch and hands its text to RemoteValuesParser.
 */
namespace Korvel.Core.RemoteConfigs.Service;

/// <summary>Reads remote values from a local file (development and tests).</summary>
public sealed class FileRemoteValuesSource(string path) : IRemoteValuesSource
{
    public string Describe() => "file " + path;

    public async Task<Dictionary<string, string>> FetchAsync(CancellationToken cancellation)
    {
        var info = new FileInfo(path);
        // Measured in bytes before anything is read; a missing file passes this test and makes the
        // read below throw.
        if (info.Exists && info.Length > RemoteValuesParser.MaxLength)
        {
            throw new FormatException("remote values file is too large");
        }
        var text = await File.ReadAllTextAsync(path, cancellation).ConfigureAwait(false);
        return RemoteValuesParser.Parse(text);
    }
}
