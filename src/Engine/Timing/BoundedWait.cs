namespace StickyBlob.Engine.Timing;

/// <summary>
/// The one way code outside a frame waits for something that happens elsewhere (reads on worker threads, boot
/// work that lands on the main thread): try, and between tries block until woken, all within a limit of real time.
/// Only start-up and lockstep runs wait like this, never a frame of play.
/// </summary>
public static class BoundedWait
{
    /// <summary>Longest block between two tries, in case progress came without a wake.</summary>
    public static readonly TimeSpan MaxSlice = TimeSpan.FromMilliseconds(5);

    /// <summary>
    /// Checks <paramref name="done"/>, then runs <paramref name="attempt"/> (when given) and checks again, until it holds or
    /// <paramref name="limit"/> has passed; between tries it blocks until <paramref name="wake"/> is raised or
    /// <see cref="MaxSlice"/> passes. True when done.
    /// </summary>
    public static bool Until(Func<bool> done, TimeSpan limit, WakeSignal wake, Action? attempt = null)
    {
        ArgumentNullException.ThrowIfNull(done);
        ArgumentNullException.ThrowIfNull(wake);
        if (done())
        {
            return true;
        }
        var clock = new SystemClock();
        while (clock.Ticks < limit.Ticks)
        {
            attempt?.Invoke();
            if (done())
            {
                return true;
            }
            var left = limit.Ticks - clock.Ticks;
            if (left > 0)
            {
                wake.Wait(TimeSpan.FromTicks(Math.Min(left, MaxSlice.Ticks)));
            }
        }
        return false;
    }
}
