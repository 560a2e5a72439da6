/*
 * Supplies the boot command that ends in one UpdateConfigs call. If the fetch has already been
 * tried, the values are applied straight away; otherwise a subscription to IsFetchTried races a
 * timer, and whichever reaches Finish first applies them and completes the command. With remote
 * config disabled the command completes at once and applies nothing.
 */
using Korvel.Core.Commands;
using Korvel.Core.Utils;
using Korvel.Core.Waiters;
using R3;
using StickyBlob.Engine.Injection;

namespace Korvel.Core.RemoteConfigs;

/// <summary>Holds boot until the fetch has been tried or the time-out passed, then applies the remote values once.</summary>
public sealed class FirebaseWaiter : IWaiter, IOrder, ITimedWaiter
{
    private readonly List<IDisposable> m_subscribers = new();

    [Inject]
    public ActionCommand.Factory m_commandFactory { get; set; } = null!;

    [Inject]
    public FirebaseConfig Config { get; set; } = null!;

    [Inject]
    public FirebaseManager FirebaseManager { get; set; } = null!;

    /// <summary>The time-out counts real time (a network wait), not game frames.</summary>
    [Inject(Optional = true, Id = "RealTime")]
    public TimeProvider TimeoutClock { get; set; } = TimeProvider.System;

    public int Order => 0;

    public float TimeoutSeconds => Config?.m_isRemoteConfigEnable == true ? Config.m_waitRemotesTimeout : 0f;

    public AbstractCommand? GetWaiter() => m_commandFactory.Create(WaitRemotes);

    private void WaitRemotes(Action<bool> complete)
    {
        var manager = FirebaseManager;
        if (!Config.m_isRemoteConfigEnable)
        {
            complete(true);
            return;
        }
        if (manager.IsFetchTried.Value)
        {
            // A failed fetch is passed on as a time-out, just as in Finish.
            manager.UpdateConfigs(!manager.IsFetched.Value);
            complete(true);
            return;
        }
        var done = false;
        void Finish(bool timedOut)
        {
            // Disposing the timer does not recall a Finish it has already posted, so the flag
            // stops a second apply.
            if (done)
            {
                return;
            }
            done = true;
            foreach (var s in m_subscribers)
            {
                s.Dispose();
            }
            m_subscribers.Clear();
            manager.UpdateConfigs(timedOut || !manager.IsFetched.Value);
            complete(true);
        }

        // A ReactiveProperty emits its current value on subscribing; Skip(1) drops that false and
        // waits for the change.
        m_subscribers.Add(manager.IsFetchTried.Skip(1).Take(1).Subscribe(_ => Finish(timedOut: false)));
        var world = manager.World;
        // Fires once, off the main thread, hence the Post. A negative setting is raised to 0, as
        // CreateTimer would reject it.
        var timer = TimeoutClock.CreateTimer(
            _ => world.MainThread.Post(() => Finish(timedOut: true)),
            null,
            TimeSpan.FromSeconds(Math.Max(0, Config.m_waitRemotesTimeout)),
            Timeout.InfiniteTimeSpan);
        m_subscribers.Add(timer);
    }
}
