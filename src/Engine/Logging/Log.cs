namespace StickyBlob.Engine.Logging;

/// <summary>
/// The engine's log. Global sinks receive every line; a capture started with <see cref="Capture"/>
/// receives the lines written in its own async flow only, so parallel tests do not see each other.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = Array.Empty<ILogSink>();
    private static readonly AsyncLocal<CapturingLogSink?> FlowCapture = new();

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) { _sinks = _sinks.Append(sink).ToArray(); }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) { _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray(); }
    }

    /// <summary>Captures the lines written in the current async flow until disposed.</summary>
    public static CapturingLogSink Capture()
    {
        var previous = FlowCapture.Value;
        var sink = new CapturingLogSink();
        FlowCapture.Value = sink;
        sink.OnDetach(() => FlowCapture.Value = previous);
        return sink;
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception exception, string context) =>
        Write(LogLevel.Error, $"{context}: {exception.GetType().Name}: {exception.Message}");

    public static void Write(LogLevel level, string message)
    {
        FlowCapture.Value?.Write(level, message);
        var sinks = _sinks;
        for (var i = 0; i < sinks.Length; i++)
        {
            sinks[i].Write(level, message);
        }
    }
}
