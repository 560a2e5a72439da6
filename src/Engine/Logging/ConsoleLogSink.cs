/*
 * Prints lines at or above MinimumLevel (Info unless changed) to the console, sending Warning and
 * higher to standard error.
 */
namespace StickyBlob.Engine.Logging;

public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel)
        {
            return;
        }
        var writer = level >= LogLevel.Warning ? Console.Error : Console.Out;
        writer.WriteLine($"[{level}] {message}");
    }
}
