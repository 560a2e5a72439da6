/*
 * Checks how BoundedWait, MainThreadQueue and its Posted signal work together: a post from another
 * thread raises the signal, the wait runs its try action, and the try drains the queue so that the
 * condition can become true.
 */
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Timing;

namespace StickyBlob.Engine.Tests.Timing;

public class BoundedWaitTests
{
    [Fact]
    public async Task Work_posted_from_another_thread_ends_the_wait_once_a_try_sees_it()
    {
        var queue = new MainThreadQueue();
        var landed = false;
        var tries = 0;
        var worker = Task.Run(() => queue.Post(() => landed = true));

        var done = BoundedWait.Until(() => landed, TimeSpan.FromSeconds(30), queue.Posted, () =>
        {
            tries++;
            queue.RunPending();
        });

        Assert.True(done);
        Assert.True(tries >= 1);
        await worker;
    }

    [Fact]
    public void A_condition_that_never_holds_gives_up_at_the_limit_and_one_that_holds_runs_no_try()
    {
        var tries = 0;
        Assert.False(BoundedWait.Until(() => false, TimeSpan.FromMilliseconds(30), new WakeSignal(), () => tries++));
        Assert.True(tries >= 1);

        var none = 0;
        // The condition is tested before the limit and before the first try, so even a zero limit
        // succeeds without running the action.
        Assert.True(BoundedWait.Until(() => true, TimeSpan.Zero, new WakeSignal(), () => none++));
        Assert.Equal(0, none);
    }

    [Fact]
    public void Only_posts_from_other_threads_wake_a_wait_so_main_thread_reposts_cannot_spin_it()
    {
        var queue = new MainThreadQueue();
        queue.RunPending(); // this thread is the main thread from now on

        queue.Post(() => { });
        // A zero timeout only polls the signal, so the post made on this thread must have left it
        // unset.
        Assert.False(queue.Posted.Wait(TimeSpan.Zero));

        // A thread of its own: a pool task could run on this very thread.
        var worker = new Thread(() => queue.Post(() => { }));
        worker.Start();
        worker.Join();
        Assert.True(queue.Posted.Wait(TimeSpan.Zero));
    }
}
