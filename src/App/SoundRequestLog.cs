using System.Globalization;
using Korvel.Core.Audio;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Timing;

namespace StickyBlob.App;

/// <summary>
/// Writes every sound request of the audio manager as one JSON line, flushed at once, so that a recording of the
/// sound output can be laid beside it: <c>{"frame":N,"time":T,"clock":C,"name":"Pop","pitch":1,"cooldown":0.02,"outcome":"accepted"}</c>.
/// <c>time</c> is game time in seconds; <c>clock</c> is the machine's monotonic clock in seconds, shared with other
/// processes, so a recorder can line the request up with the samples it captured.
/// </summary>
public sealed class SoundRequestLog : IDisposable
{
    private readonly World _world;
    private readonly AudioManager _manager;
    private readonly StreamWriter _writer;

    private SoundRequestLog(World world, AudioManager manager, StreamWriter writer)
    {
        _world = world;
        _manager = manager;
        _writer = writer;
        manager.Requested += Write;
    }

    /// <summary>Starts the log in <paramref name="path"/> (replacing the file); none, and a log line, when it cannot be written.</summary>
    public static SoundRequestLog? Open(World world, AudioManager manager, string path)
    {
        try
        {
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            return new SoundRequestLog(world, manager, new StreamWriter(stream) { AutoFlush = true });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Sound log '{path}' cannot be written: {e.Message}");
            return null;
        }
    }

    public void Dispose()
    {
        _manager.Requested -= Write;
        _writer.Dispose();
    }

    private void Write(SoundRequest request)
    {
        var clock = SystemClock.MachineSeconds;
        var name = Newtonsoft.Json.JsonConvert.ToString(request.SoundName);
        var outcome = request.Outcome.ToString().ToLowerInvariant();
        _writer.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"{{\"frame\":{_world.Time.FrameCount},\"time\":{_world.Time.Time:0.######},\"clock\":{clock:0.######},\"name\":{name},\"pitch\":{request.Pitch},\"cooldown\":{request.Cooldown},\"outcome\":\"{outcome}\"}}"));
    }
}
