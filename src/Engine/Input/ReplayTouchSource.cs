using System.Numerics;
using System.Text.Json;
using StickyBlob.Engine.Logging;

namespace StickyBlob.Engine.Input;

/// <summary>
/// Plays back a recording made by <see cref="InputRecorder"/>: each event comes out in the poll of
/// the frame it was recorded in (or the first poll after, if the run started late). Bad lines are
/// logged with their line number and skipped, as is a line longer than <see cref="MaxLineLength"/> (it is
/// never held in memory whole); a missing file plays nothing.
/// </summary>
public sealed class ReplayTouchSource : ITouchSource
{
    /// <summary>The longest line taken, in characters: a recorded event is under a hundred.</summary>
    public const int MaxLineLength = 64 * 1024;

    private readonly List<(long Frame, TouchEvent Event)> _events;
    private int _next;

    private ReplayTouchSource(List<(long Frame, TouchEvent Event)> events) => _events = events;

    public int Count => _events.Count;

    public bool IsFinished => _next >= _events.Count;

    /// <summary>The frame of the last event, 0 for an empty replay.</summary>
    public long LastFrame => _events.Count == 0 ? 0 : _events[^1].Frame;

    public static ReplayTouchSource FromFile(string path)
    {
        if (Hosting.ReadableFile.Problem(path) is { } problem)
        {
            Log.Error($"Replay file {problem}: nothing to replay");
            return new ReplayTouchSource(new());
        }
        try
        {
            return FromLines(ReadCappedLines(path), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Replay file '{path}' cannot be read: {e.Message}");
            return new ReplayTouchSource(new());
        }
    }

    public static ReplayTouchSource FromLines(IEnumerable<string?> lines, string sourceName = "replay")
    {
        var events = new List<(long, TouchEvent)>();
        var number = 0;
        foreach (var line in lines)
        {
            number++;
            if (line is null || line.Length > MaxLineLength)
            {
                Log.Warning($"{sourceName} line {number}: longer than {MaxLineLength / 1024} KiB; skipped");
                continue;
            }
            if (string.IsNullOrWhiteSpace(line))
            {
                continue;
            }
            if (TryParse(line, out var frame, out var e, out var problem))
            {
                events.Add((frame, e));
            }
            else
            {
                Log.Warning($"{sourceName} line {number}: {problem}; skipped");
            }
        }
        // Stable, so events of one frame keep their recorded order.
        var sorted = events.OrderBy(x => x.Item1).ToList();
        return new ReplayTouchSource(sorted);
    }

    // The lines of a file, each too long one read past without being kept (given as null).
    private static IEnumerable<string?> ReadCappedLines(string path)
    {
        using var reader = new StreamReader(path);
        var line = new System.Text.StringBuilder();
        var tooLong = false;
        var buffer = new char[8192];
        int read;
        while ((read = reader.Read(buffer, 0, buffer.Length)) > 0)
        {
            for (var i = 0; i < read; i++)
            {
                var c = buffer[i];
                if (c == '\n')
                {
                    yield return tooLong ? null : line.ToString().TrimEnd('\r');
                    line.Clear();
                    tooLong = false;
                }
                else if (!tooLong)
                {
                    if (line.Length >= MaxLineLength + 1)
                    {
                        tooLong = true;
                        line.Clear();
                    }
                    else
                    {
                        line.Append(c);
                    }
                }
            }
        }
        if (tooLong || line.Length > 0)
        {
            yield return tooLong ? null : line.ToString().TrimEnd('\r');
        }
    }

    public void Poll(long frame, List<TouchEvent> events)
    {
        while (_next < _events.Count && _events[_next].Frame <= frame)
        {
            events.Add(_events[_next].Event);
            _next++;
        }
    }

    private static bool TryParse(string line, out long frame, out TouchEvent e, out string problem)
    {
        frame = 0;
        e = default;
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "not a JSON object";
                return false;
            }
            if (!TryLong(root, "frame", out frame) || frame < 0)
            {
                problem = "\"frame\" must be a whole number of zero or more";
                return false;
            }
            if (!TryLong(root, "finger", out var finger) || finger < 0 || finger > int.MaxValue)
            {
                problem = "\"finger\" must be a whole number of zero or more";
                return false;
            }
            if (!root.TryGetProperty("phase", out var phaseEl) || phaseEl.ValueKind != JsonValueKind.String)
            {
                problem = "\"phase\" is missing";
                return false;
            }
            TouchPhase phase;
            switch (phaseEl.GetString())
            {
                case "down": phase = TouchPhase.Down; break;
                case "move": phase = TouchPhase.Move; break;
                case "up": phase = TouchPhase.Up; break;
                default:
                    problem = $"\"phase\" must be down, move or up, not \"{phaseEl.GetString()}\"";
                    return false;
            }
            if (!TryFloat(root, "x", out var x) || !TryFloat(root, "y", out var y))
            {
                problem = "\"x\" and \"y\" must be finite numbers";
                return false;
            }
            e = new TouchEvent((int)finger, phase, new Vector2(x, y));
            problem = string.Empty;
            return true;
        }
        catch (JsonException ex)
        {
            problem = $"not valid JSON ({ex.Message})";
            return false;
        }
    }

    private static bool TryLong(JsonElement root, string name, out long value)
    {
        value = 0;
        return root.TryGetProperty(name, out var el) && el.ValueKind == JsonValueKind.Number && el.TryGetInt64(out value);
    }

    // Parsed from the text as a float directly, so recorded values come back bit for bit.
    private static bool TryFloat(JsonElement root, string name, out float value)
    {
        value = 0;
        return root.TryGetProperty(name, out var el) && el.ValueKind == JsonValueKind.Number && el.TryGetSingle(out value) && float.IsFinite(value);
    }
}
