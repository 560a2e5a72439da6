using StickyBlob.Engine.Core;

namespace StickyBlob.Engine.Input;

/// <summary>
/// The world's touch input as the command line sets it up: a replay source for <c>--replay FILE</c>
/// and a recorder for <c>--record FILE</c> (both may be given: the replay is then recorded again).
/// A backend adds its live source only when <see cref="IsReplaying"/> is false, so replays stay exact.
/// Dispose flushes and closes the recording.
/// </summary>
public sealed class InputSession : IDisposable
{
    private InputSession(TouchService touch, ReplayTouchSource? replay)
    {
        Touch = touch;
        Replay = replay;
    }

    public TouchService Touch { get; }

    public ReplayTouchSource? Replay { get; }

    public bool IsReplaying => Replay is not null;

    public static InputSession Start(World world, string? replayPath, string? recordPath)
    {
        var touch = TouchService.Install(world);
        ReplayTouchSource? replay = null;
        if (!string.IsNullOrEmpty(replayPath))
        {
            replay = ReplayTouchSource.FromFile(replayPath);
            touch.AddSource(replay);
            Logging.Log.Info($"Replaying {replay.Count} touch events from '{replayPath}'");
        }
        if (!string.IsNullOrEmpty(recordPath))
        {
            touch.Recorder = InputRecorder.Open(recordPath);
        }
        return new InputSession(touch, replay);
    }

    public void Dispose()
    {
        Touch.Recorder?.Dispose();
        Touch.Recorder = null;
    }
}
