using System.Globalization;
using Newtonsoft.Json;
using StickyBlob.Engine.Logging;

namespace Korvel.Core.Analytics;

/// <summary>
/// Development adapter: writes every event it receives, whatever its mask, as one JSON line
/// {"name", "parameters", "mask", "time"} so anyone can watch the event stream. Each line is flushed,
/// so a killed run leaves whole lines.
/// </summary>
public sealed class EventFileAnalyticsManager : AnalyticsManager
{
    private StreamWriter? _writer;
    private bool _failed;

    /// <summary>The file to append to; set before the component is enabled.</summary>
    public string? FilePath { get; set; }

    public override AnalyticsType AnalyticsType => AnalyticsType.All;

    public override bool IsInitialized => true;

    public override void CustomEvent(AnalyticsEvent analyticsEvent, AnalyticsType mask)
    {
        if (SendStatus == AnalyticsStatus.Disabled)
        {
            return;
        }
        Write(analyticsEvent.Name, analyticsEvent.Parameters, mask);
    }

    public override void SendEvent(string name, Dictionary<string, object> parameters) => Write(name, parameters, AnalyticsType);

    protected override void OnDestroy()
    {
        _writer?.Dispose();
        _writer = null;
    }

    private void Write(string name, Dictionary<string, object> parameters, AnalyticsType mask)
    {
        var writer = Open();
        if (writer is null)
        {
            return;
        }
        var line = JsonConvert.SerializeObject(new
        {
            name,
            parameters = Masked(parameters),
            mask = (int)mask,
            time = Math.Round(Time.UnscaledTime, 3),
        }, Formatting.None, new JsonSerializerSettings { Culture = CultureInfo.InvariantCulture });
        try
        {
            writer.WriteLine(line);
            writer.Flush();
        }
        catch (IOException e)
        {
            Fail(e.Message);
        }
    }

    // A device id is a secret: the file shows that it was sent, not what it was.
    private static Dictionary<string, object> Masked(Dictionary<string, object> parameters)
    {
        if (!parameters.Keys.Any(AnalyticsEvent.SensitiveParameters.Contains))
        {
            return parameters;
        }
        var copy = new Dictionary<string, object>(parameters, StringComparer.Ordinal);
        foreach (var key in parameters.Keys.Where(AnalyticsEvent.SensitiveParameters.Contains))
        {
            copy[key] = "***";
        }
        return copy;
    }

    private StreamWriter? Open()
    {
        if (_writer is not null || _failed)
        {
            return _writer;
        }
        if (string.IsNullOrEmpty(FilePath))
        {
            Fail("no file set");
            return null;
        }
        try
        {
            var directory = Path.GetDirectoryName(Path.GetFullPath(FilePath));
            if (!string.IsNullOrEmpty(directory))
            {
                Directory.CreateDirectory(directory);
            }
            _writer = new StreamWriter(new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Fail(e.Message);
        }
        return _writer;
    }

    private void Fail(string why)
    {
        _failed = true;
        Log.Error($"Analytics event file '{FilePath}' cannot be written ({why}); events are no longer recorded");
    }
}
