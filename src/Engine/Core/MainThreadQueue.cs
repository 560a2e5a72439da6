using System.Collections.Concurrent;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Timing;

namespace StickyBlob.Engine.Core;

/// <summary>Work posted from any thread that runs on the main thread at the start of the next frame.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action)
    {
        _queue.Enqueue(action);
        Posted.Raise();
    }

    /// <summary>Raised by every post, so a wait outside the frame loop wakes when there is main-thread work.</summary>
    public WakeSignal Posted { get; } = new();

    public int PendingCount => _queue.Count;

    /// <summary>Runs what was posted before this call; work posted while running waits for the next frame.</summary>
    public void RunPending()
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Exception(e, "Main-thread callback failed");
            }
        }
    }
}
