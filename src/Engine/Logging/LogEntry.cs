/*
 * Pairs a level with its message and formats both for display.
 */
namespace StickyBlob.Engine.Logging;

public readonly record struct LogEntry(LogLevel Level, string Message)
{
    public override string ToString() => $"[{Level}] {Message}";
}
