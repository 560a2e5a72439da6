using System.Globalization;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Preferences;

namespace Korvel.Core.Analytics;

/// <summary>
/// Events waiting to be sent, in arrival order, kept in a file of the data folder so that nothing is lost offline,
/// on exit or in a crash (every change is written through the crash-safe preferences file). Bounded: past
/// <see cref="Capacity"/> the oldest events are dropped, and that is logged. Safe to use from several threads.
/// </summary>
public sealed class PersistentEventQueue
{
    public const string DefaultFileName = "analytics-events.json";
    private const string EventPrefix = "e.";
    private const string NextKey = "next";
    private const string DeviceIdKey = "device_id";

    private readonly object _gate = new();
    private readonly PreferencesStore _store;
    private readonly SortedDictionary<long, string> _events = new();
    private long _next;

    public PersistentEventQueue(string directory, int capacity, string fileName = DefaultFileName)
    {
        Capacity = Math.Max(1, capacity);
        _store = PreferencesStore.Open(directory, fileName);
        _next = long.TryParse(_store.GetString(NextKey, "0"), NumberStyles.None, CultureInfo.InvariantCulture, out var next) ? next : 0;
        foreach (var key in _store.Keys)
        {
            if (!key.StartsWith(EventPrefix, StringComparison.Ordinal))
            {
                continue;
            }
            if (long.TryParse(key.AsSpan(EventPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var seq))
            {
                _events[seq] = _store.GetString(key);
                _next = Math.Max(_next, seq + 1);
            }
            else
            {
                _store.DeleteKey(key);
            }
        }
        if (_events.Count > 0)
        {
            Log.Info($"Product analytics: {_events.Count} event(s) from an earlier run wait to be sent");
        }
    }

    public int Capacity { get; }

    public string FilePath => _store.FilePath;

    public int Count
    {
        get { lock (_gate) { return _events.Count; } }
    }

    /// <summary>This installation's anonymous device id, made once and kept beside the queue.</summary>
    public string DeviceId
    {
        get
        {
            lock (_gate)
            {
                var id = _store.GetString(DeviceIdKey);
                if (string.IsNullOrEmpty(id))
                {
                    id = Guid.NewGuid().ToString("N");
                    _store.SetString(DeviceIdKey, id);
                    _store.Save();
                }
                return id;
            }
        }
    }

    /// <summary>Adds one event (its text as it is sent) and writes the queue; returns how many old ones were dropped.</summary>
    public int Enqueue(string eventText)
    {
        lock (_gate)
        {
            var seq = _next++;
            _events[seq] = eventText;
            _store.SetString(Key(seq), eventText);
            _store.SetString(NextKey, _next.ToString(CultureInfo.InvariantCulture));
            var dropped = 0;
            while (_events.Count > Capacity)
            {
                var oldest = _events.Keys.First();
                _events.Remove(oldest);
                _store.DeleteKey(Key(oldest));
                dropped++;
            }
            _store.Save();
            if (dropped > 0)
            {
                Log.Warning($"Product analytics queue is full ({Capacity}): dropped the {dropped} oldest event(s)");
            }
            return dropped;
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

    /// <summary>Removes sent events (those still queued) and writes the queue.</summary>
    public void Remove(IEnumerable<long> sequence)
    {
        lock (_gate)
        {
            foreach (var seq in sequence)
            {
                if (_events.Remove(seq))
                {
                    _store.DeleteKey(Key(seq));
                }
            }
            _store.Save();
        }
    }

    private static string Key(long seq) => EventPrefix + seq.ToString("D12", CultureInfo.InvariantCulture);
}
