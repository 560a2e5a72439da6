/*
 * Turns each reported exception into one JSON line and appends it to a file under the data folder,
 * creating the folder on demand; file access failures go to the engine log instead of the caller.
 */
using Newtonsoft.Json;
using StickyBlob.Engine.Logging;

namespace Korvel.Core.RemoteConfigs.Service;

/// <summary>Non-fatal reports as JSON lines in a local file of the data folder.</summary>
public sealed class CrashLog
{
    public const string FileName = "crash-log.jsonl";

    private readonly string _path;
    private readonly TimeProvider _clock;
    private readonly object _gate = new();

    public CrashLog(string dataDirectory, TimeProvider clock)
    {
        _path = Path.Combine(dataDirectory, FileName);
        _clock = clock;
    }

    public string FilePath => _path;

    public void ReportNonFatal(Exception exception)
    {
        // Written without indentation, and JSON escapes line breaks inside the message, so one
        // report stays one line.
        var line = JsonConvert.SerializeObject(new
        {
            time = _clock.GetUtcNow().ToString("O", System.Globalization.CultureInfo.InvariantCulture),
            kind = "non-fatal",
            type = exception.GetType().Name,
            message = exception.Message,
        });
        try
        {
            // Keeps two threads from appending at the same time; the lock belongs to this
            // instance.
            lock (_gate)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
                File.AppendAllText(_path, line + "\n");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Crash log '{_path}' cannot be written: {e.Message}");
        }
    }
}
