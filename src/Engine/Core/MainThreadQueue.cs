using System.Collections.Concurrent;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Timing;

namespace StickyBlob.Engine.Core;

/// <summary>Work posted from any thread that runs on the main thread at the start of the next frame.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private int _mainThreadId = -1;

    public void Post(Action action)
    {
        _queue.Enqueue(action);
        // Work the main thread posts for itself runs in its next frame anyway; waking a wait for it would only spin.
        if (Environment.CurrentManagedThreadId != Volatile.Read(ref _mainThreadId))
        {
            Posted.Raise();
        }
    }

    /// <summary>Raised by posts from other threads, so a wait outside the frame loop wakes when work arrives from them.</summary>
    public WakeSignal Posted { get; } = new();

    public int PendingCount => _queue.Count;

    /// <summary>Runs what was posted before this call; work posted while running waits for the next frame.</summary>
    public void RunPending()
    {
        Volatile.Write(ref _mainThreadId, Environment.CurrentManagedThreadId);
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
