using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using StickyBlob.Engine.Logging;

namespace Korvel.Core.Analytics;

/// <summary>
/// Events waiting to be sent, in arrival order, kept in a journal file of the data folder so that nothing is lost
/// offline, on exit or when the process is killed. Each change is one appended line written in one call: queuing an
/// event costs the main thread a small append, not a rewrite of the file. The journal is compacted (written aside,
/// flushed to the disk, renamed over) once it holds far more lines than live events. A line cut short by a crash is
/// skipped. Bounded: past <see cref="Capacity"/> the oldest events are dropped, and that is logged. Thread-safe.
/// </summary>
public sealed class PersistentEventQueue : IDisposable
{
    public const string DefaultFileName = "analytics-events.jsonl";

    private readonly object _gate = new();
    private readonly SortedDictionary<long, string> _events = new();
    private readonly string _tempPath;
    private FileStream? _journal;
    private bool _closed;
    private string _deviceId = string.Empty;
    private long _next;
    private int _lines;

    public PersistentEventQueue(string directory, int capacity, string fileName = DefaultFileName)
    {
        Capacity = Math.Max(1, capacity);
        Directory.CreateDirectory(directory);
        FilePath = Path.Combine(Path.GetFullPath(directory), fileName);
        _tempPath = FilePath + ".tmp";
        Load();
        if (string.IsNullOrEmpty(_deviceId))
        {
            _deviceId = Guid.NewGuid().ToString("N");
            Append(new JObject { ["d"] = _deviceId }.ToString(Formatting.None));
        }
        if (_events.Count > 0)
        {
            Log.Info($"Product analytics: {_events.Count} event(s) from an earlier run wait to be sent");
        }
    }

    public int Capacity { get; }

    public string FilePath { get; }

    public int Count
    {
        get { lock (_gate) { return _events.Count; } }
    }

    /// <summary>This installation's anonymous device id, made once and kept in the journal.</summary>
    public string DeviceId
    {
        get { lock (_gate) { return _deviceId; } }
    }

    /// <summary>Adds one event (its JSON text as it is sent) and writes it down; returns how many old ones were dropped.</summary>
    public int Enqueue(string eventText)
    {
        lock (_gate)
        {
            var seq = _next++;
            _events[seq] = eventText;
            Append("{\"a\":" + seq.ToString(CultureInfo.InvariantCulture) + ",\"e\":" + eventText + "}");
            var dropped = new List<long>();
            while (_events.Count > Capacity)
            {
                var oldest = _events.Keys.First();
                _events.Remove(oldest);
                dropped.Add(oldest);
            }
            if (dropped.Count > 0)
            {
                Append(RemoveLine(dropped));
                Log.Warning($"Product analytics queue is full ({Capacity}): dropped the {dropped.Count} oldest event(s)");
            }
            return dropped.Count;
        }
    }

    /// <summary>Up to <paramref name="max"/> events from the head, oldest first.</summary>
    public IReadOnlyList<KeyValuePair<long, string>> Peek(int max)
    {
        lock (_gate)
        {
            return _events.Take(Math.Max(1, max)).ToArray();
        }
    }

    /// <summary>Removes sent events (those still queued), writes that down, and compacts a long journal.</summary>
    public void Remove(IEnumerable<long> sequence)
    {
        lock (_gate)
        {
            var removed = sequence.Where(_events.Remove).ToList();
            if (removed.Count > 0)
            {
                Append(RemoveLine(removed));
            }
            if (!_closed && _lines > 2 * _events.Count + 64)
            {
                Compact();
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _closed = true;
            _journal?.Dispose();
            _journal = null;
        }
    }

    private static string RemoveLine(List<long> sequence) => new JObject { ["r"] = new JArray(sequence) }.ToString(Formatting.None);

    private void Load()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }
        string[] lines;
        try
        {
            lines = File.ReadAllLines(FilePath, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Product analytics queue '{FilePath}' cannot be read ({e.Message}); it is kept and a new one started");
            KeepAside();
            return;
        }
        var bad = 0;
        var lastBad = -1;
        var last = -1;
        for (var i = 0; i < lines.Length; i++)
        {
            if (string.IsNullOrWhiteSpace(lines[i]))
            {
                continue;
            }
            last = i;
            if (!Apply(lines[i]))
            {
                bad++;
                lastBad = i;
            }
        }
        _lines = lines.Length;
        // A last line cut short by a kill is expected; anything more means the file is damaged: keep a copy.
        var tornTail = bad == 1 && lastBad == last;
        if (bad > 0 && !tornTail)
        {
            Log.Warning($"Product analytics queue '{FilePath}': {bad} unreadable line(s) skipped; the file is kept aside");
            KeepAside();
        }
        Compact();
    }

    private bool Apply(string line)
    {
        try
        {
            var entry = JObject.Parse(line);
            if (entry["d"] is { Type: JTokenType.String } device)
            {
                _deviceId = (string)device!;
            }
            else if (entry["a"] is { Type: JTokenType.Integer } add && entry["e"] is JObject body)
            {
                var seq = (long)add;
                _events[seq] = body.ToString(Formatting.None);
                _next = Math.Max(_next, seq + 1);
            }
            else if (entry["r"] is JArray removed)
            {
                foreach (var seq in removed)
                {
                    _events.Remove((long)seq);
                }
            }
            else
            {
                return false;
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidCastException or FormatException or OverflowException or ArgumentException)
        {
            return false;
        }
    }

    private void KeepAside()
    {
        try
        {
            var aside = FilePath + ".corrupt";
            for (var n = 1; File.Exists(aside); n++)
            {
                aside = $"{FilePath}.corrupt-{n}";
            }
            File.Copy(FilePath, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Product analytics queue could not be kept aside: {e.Message}");
        }
    }

    private void Append(string line)
    {
        if (_closed)
        {
            return;
        }
        try
        {
            _journal ??= OpenJournal();
            // One write call per line, handed to the system at once: a killed process leaves whole lines behind.
            var bytes = Encoding.UTF8.GetBytes(line + "\n");
            _journal.Write(bytes, 0, bytes.Length);
            _journal.Flush();
            _lines++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Product analytics queue '{FilePath}' cannot be written ({e.Message}); queued events are kept in memory only");
            _journal?.Dispose();
            _journal = null;
        }
    }

    private FileStream OpenJournal()
    {
        var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 1);
        if (stream.Length > 0)
        {
            // A line cut short must not swallow the next one.
            using var read = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            read.Seek(-1, SeekOrigin.End);
            if (read.ReadByte() != '\n')
            {
                stream.WriteByte((byte)'\n');
            }
        }
        return stream;
    }

    // Rewrites the journal as the device id and the live events only: aside, flushed to the disk, renamed over.
    private void Compact()
    {
        var text = new StringBuilder();
        if (!string.IsNullOrEmpty(_deviceId))
        {
            text.Append(new JObject { ["d"] = _deviceId }.ToString(Formatting.None)).Append('\n');
        }
        foreach (var (seq, body) in _events)
        {
            text.Append("{\"a\":").Append(seq.ToString(CultureInfo.InvariantCulture)).Append(",\"e\":").Append(body).Append("}\n");
        }
        try
        {
            _journal?.Dispose();
            _journal = null;
            var bytes = Encoding.UTF8.GetBytes(text.ToString());
            using (var stream = new FileStream(_tempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes, 0, bytes.Length);
                stream.Flush(flushToDisk: true);
            }
            File.Move(_tempPath, FilePath, overwrite: true);
            _lines = _events.Count + (string.IsNullOrEmpty(_deviceId) ? 0 : 1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Product analytics queue '{FilePath}' could not be compacted ({e.Message}); the journal goes on growing");
        }
    }
}
