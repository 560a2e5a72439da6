using System.Globalization;
using StickyBlob.Engine.Logging;

namespace StickyBlob.Engine.Input;

/// <summary>
/// Writes raw finger events as JSON lines, one per event:
/// <c>{"frame":N,"finger":0,"phase":"down|move|up","x":X,"y":Y}</c>, with the world frame the event
/// was handled in and reference-canvas pixels (shortest round-trip floats, so a replay is exact).
/// Each frame that wrote something is flushed, so a crash loses at most the frame in progress.
/// </summary>
public sealed class InputRecorder : IDisposable
{
    private readonly TextWriter _writer;
    private readonly char[] _buffer = new char[64];
    private bool _dirty;

    public InputRecorder(TextWriter writer) => _writer = writer;

    /// <summary>Creates (or replaces) the file; logs and returns null when it cannot be written.</summary>
    public static InputRecorder? Open(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            var stream = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read);
            return new InputRecorder(new StreamWriter(stream, new System.Text.UTF8Encoding(false)) { NewLine = "\n" });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Cannot record input to '{path}': {e.Message}");
            return null;
        }
    }

    public int EventsWritten { get; private set; }

    public void Write(long frame, in TouchEvent e)
    {
        _writer.Write("{\"frame\":");
        WriteNumber(frame);
        _writer.Write(",\"finger\":");
        WriteNumber(e.Finger);
        _writer.Write(",\"phase\":\"");
        _writer.Write(e.Phase switch { TouchPhase.Down => "down", TouchPhase.Move => "move", _ => "up" });
        _writer.Write("\",\"x\":");
        WriteNumber(e.Position.X);
        _writer.Write(",\"y\":");
        WriteNumber(e.Position.Y);
        _writer.Write("}\n");
        _dirty = true;
        EventsWritten++;
    }

    /// <summary>Flushes what this frame wrote.</summary>
    public void EndFrame()
    {
        if (!_dirty)
        {
            return;
        }
        _dirty = false;
        try
        {
            _writer.Flush();
        }
        catch (IOException e)
        {
            Log.Error($"Recording input failed: {e.Message}");
        }
    }

    public void Dispose()
    {
        EndFrame();
        _writer.Dispose();
    }

    private void WriteNumber(long value)
    {
        value.TryFormat(_buffer, out var n, default, CultureInfo.InvariantCulture);
        _writer.Write(_buffer, 0, n);
    }

    private void WriteNumber(float value)
    {
        value.TryFormat(_buffer, out var n, "R", CultureInfo.InvariantCulture);
        _writer.Write(_buffer, 0, n);
    }
}
