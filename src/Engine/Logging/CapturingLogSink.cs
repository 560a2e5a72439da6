/*
 * Collects log lines in memory under a lock and answers queries from a fresh copy, so a reader can
 * enumerate while other threads write. Log.Capture creates the sink and hands it a detach action.
 * Dispose runs that action, which puts the previous capture back.
 */
namespace StickyBlob.Engine.Logging;

/// <summary>Keeps every line written while it is attached; tests read <see cref="Entries"/>.</summary>
public sealed class CapturingLogSink : ILogSink, IDisposable
{
    private readonly List<LogEntry> _entries = new();
    private readonly object _gate = new();
    private Action? _detach;

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_gate) { return _entries.ToArray(); } }
    }

    public void Write(LogLevel level, string message)
    {
        lock (_gate) { _entries.Add(new LogEntry(level, message)); }
    }

    public bool Contains(string fragment, LogLevel? level = null) =>
        Entries.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal) && (level is null || e.Level == level));

    public int Count(string fragment, LogLevel? level = null) =>
        Entries.Count(e => e.Message.Contains(fragment, StringComparison.Ordinal) && (level is null || e.Level == level));

    internal void OnDetach(Action detach) => _detach = detach;

    public void Dispose()
    {
        _detach?.Invoke();
        // Cleared so that a second Dispose does not run the detach action again.
        _detach = null;
    }
}
