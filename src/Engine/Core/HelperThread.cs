using System.Runtime.ExceptionServices;
using StickyBlob.Engine.Timing;

namespace StickyBlob.Engine.Core;

/// <summary>
/// Runs one posted piece of work at a time on a helper thread while the posting thread goes on. Whoever gets to the
/// work first runs it: <see cref="Finish"/> takes back work the helper has not started and runs it on the caller,
/// and waits only for work the helper is already running, so a sleeping or slow helper never holds the caller up
/// longer than the work itself takes. The thread starts at the first <see cref="Wake"/> or <see cref="Post"/>,
/// spins a short while after each piece of work (or wake) looking for the next one, then sleeps; after a long idle
/// spell it ends, and a later call starts another. One thread posts and finishes; a post allocates nothing.
/// </summary>
public sealed class HelperThread
{
    /// <summary>How long the helper stays awake looking for work after the last piece or wake.</summary>
    public const int DefaultSpinMicroseconds = 250;

    /// <summary>A helper asleep this long with nothing to do ends its thread.</summary>
    public const int DefaultIdleExitMilliseconds = 1000;

    private const int Free = 0;
    private const int Posted = 1;
    private const int Running = 2;
    private const int Done = 3;

    private readonly string _name;
    private readonly long _spinTicks;
    private readonly int _idleExitMilliseconds;
    private readonly bool _withThread;
    private readonly SemaphoreSlim _wake = new(0);
    private readonly object _gate = new();
    private Thread? _thread;
    private int _state;
    private int _asleep;
    private Action? _work;
    private Exception? _failure;

    /// <param name="name">The thread's name, for debuggers and messages.</param>
    /// <param name="withThread">
    /// False: no thread is ever started and every piece of work runs at <see cref="Finish"/>, as late as it can; with
    /// it a test shows that every reader of the work's results finishes it first.
    /// </param>
    public HelperThread(string name, bool withThread = true, int spinMicroseconds = DefaultSpinMicroseconds, int idleExitMilliseconds = DefaultIdleExitMilliseconds)
    {
        _name = name;
        _withThread = withThread;
        _spinTicks = Math.Max(0, spinMicroseconds) * (TimeSpan.TicksPerMillisecond / 1000);
        _idleExitMilliseconds = Math.Max(1, idleExitMilliseconds);
    }

    /// <summary>Work was posted and <see cref="Finish"/> has not been called since.</summary>
    public bool IsPending => Volatile.Read(ref _state) != Free;

    /// <summary>Pieces of work the helper ran.</summary>
    public long RunByHelper { get; private set; }

    /// <summary>Pieces of work taken back and run by the caller, the helper not having started them.</summary>
    public long RunByCaller { get; private set; }

    /// <summary>The helper's thread exists (awake or asleep).</summary>
    public bool HasThread => Volatile.Read(ref _thread) is not null;

    /// <summary>Gets the helper looking for work ahead of a post that comes soon; cheap when it is awake already.</summary>
    public void Wake()
    {
        if (!_withThread)
        {
            return;
        }
        if (Volatile.Read(ref _thread) is null)
        {
            Start();
            return;
        }
        if (Volatile.Read(ref _asleep) == 1 && Interlocked.Exchange(ref _asleep, 0) == 1)
        {
            _wake.Release();
        }
    }

    /// <summary>Hands <paramref name="work"/> to the helper; the work posted before must be finished.</summary>
    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (Volatile.Read(ref _state) != Free)
        {
            throw new InvalidOperationException($"{_name}: work posted before the last one was finished");
        }
        _work = work;
        Volatile.Write(ref _state, Posted);
        Wake();
    }

    /// <summary>
    /// Returns once the posted work is done: runs it here when the helper has not taken it, else waits for the helper
    /// to end it. A failure on the helper is thrown again here. With nothing posted, returns at once.
    /// </summary>
    public void Finish()
    {
        var state = Volatile.Read(ref _state);
        if (state == Free)
        {
            return;
        }
        if (state == Posted && Interlocked.CompareExchange(ref _state, Running, Posted) == Posted)
        {
            var work = _work!;
            _work = null;
            RunByCaller++;
            Volatile.Write(ref _state, Free);
            work();
            return;
        }
        var spin = new SpinWait();
        while (Volatile.Read(ref _state) != Done)
        {
            spin.SpinOnce(sleep1Threshold: -1);
        }
        var failure = _failure;
        _failure = null;
        _work = null;
        RunByHelper++;
        Volatile.Write(ref _state, Free);
        if (failure is not null)
        {
            ExceptionDispatchInfo.Capture(failure).Throw();
        }
    }

    private void Start()
    {
        lock (_gate)
        {
            if (_thread is not null)
            {
                return;
            }
            var thread = new Thread(Loop) { IsBackground = true, Name = _name };
            Volatile.Write(ref _thread, thread);
            thread.Start();
        }
    }

    private void Loop()
    {
        // Real time, not game time: how long a helper spins is about the machine, not the game.
        var clock = new SystemClock();
        while (true)
        {
            var until = clock.Ticks + _spinTicks;
            while (true)
            {
                if (Volatile.Read(ref _state) == Posted && Interlocked.CompareExchange(ref _state, Running, Posted) == Posted)
                {
                    try
                    {
                        _work!();
                    }
                    catch (Exception e)
                    {
                        _failure = e;
                    }
                    Volatile.Write(ref _state, Done);
                    until = clock.Ticks + _spinTicks;
                    continue;
                }
                if (clock.Ticks >= until)
                {
                    break;
                }
                Thread.SpinWait(4);
            }
            // Asleep from here on: a wake or post after this line releases the semaphore once.
            Interlocked.Exchange(ref _asleep, 1);
            if (Volatile.Read(ref _state) == Posted)
            {
                if (Interlocked.Exchange(ref _asleep, 0) == 0)
                {
                    // A wake got in between and released the semaphore: take that release back.
                    _wake.Wait();
                }
                continue;
            }
            if (_wake.Wait(_idleExitMilliseconds))
            {
                continue;
            }
            lock (_gate)
            {
                // Timed out: end, unless a wake came in meanwhile.
                if (Interlocked.Exchange(ref _asleep, 0) == 1)
                {
                    Volatile.Write(ref _thread, null);
                    return;
                }
            }
            _wake.Wait();
        }
    }
}
