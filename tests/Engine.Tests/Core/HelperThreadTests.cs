/*
 * Checks the contract of a helper that holds one posted piece of work at a time: Post hands it
 * over, and Finish returns only once it has run, on the helper's thread or on the caller's. Some
 * tests use a real thread and others pass withThread: false, where Finish itself must run the
 * work. Where a test needs the helper to have taken the work, it waits for a started flag set
 * inside that work, because otherwise Finish may win the race and run it first.
 */
using StickyBlob.Engine.Core;

namespace StickyBlob.Engine.Tests.Core;

public class HelperThreadTests
{
    /// <summary>
    /// Milliseconds to wait for the helper; the wait ends as soon as its condition holds, so only a
    /// stuck helper uses it up.
    /// </summary>
    private const int Limit = 5000;

    [Fact]
    public void Every_piece_of_work_runs_once_and_its_writes_are_seen_when_finish_returns()
    {
        var helper = new HelperThread("test helper");
        var counter = 0;
        var rows = new long[64];
        var started = 0;
        void Work()
        {
            Volatile.Write(ref started, 1);
            // A plain increment is enough because only one thread runs the work and Finish must
            // make its writes visible. A second run in one round would leave counter at round + 1.
            counter++;
            for (var i = 0; i < rows.Length; i++)
            {
                rows[i] = counter * 1000L + i;
            }
        }

        const int rounds = 4000;
        for (var round = 1; round <= rounds; round++)
        {
            started = 0;
            helper.Post(Work);
            // Half the rounds leave the work to the helper; the others finish at once and may take it back.
            if (round % 2 == 0)
            {
                SpinWait.SpinUntil(() => Volatile.Read(ref started) == 1, Limit);
            }
            helper.Finish();
            Assert.False(helper.IsPending);
            Assert.Equal(round, counter);
            // The last row is written last: in round 3 it must read 3063, while a stale one would
            // still hold 2063.
            Assert.Equal(round * 1000L + 63, rows[63]);
        }

        Assert.Equal(rounds, helper.RunByHelper + helper.RunByCaller);
        // The 2000 even rounds call Finish only after the helper has started, so those must count
        // as its own.
        Assert.True(helper.RunByHelper >= rounds / 2, $"the helper ran {helper.RunByHelper} of {rounds}");
    }

    [Fact]
    public void Work_the_helper_has_not_started_runs_on_the_caller_at_finish()
    {
        var helper = new HelperThread("no thread", withThread: false);
        var ranOn = -1;
        helper.Post(() => ranOn = Environment.CurrentManagedThreadId);

        Assert.True(helper.IsPending);
        Assert.Equal(-1, ranOn);
        helper.Finish();

        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
        Assert.Equal(1, helper.RunByCaller);
        Assert.False(helper.HasThread);
        helper.Finish(); // nothing posted: returns at once
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_failure_is_thrown_again_by_finish_and_the_helper_goes_on(bool withThread)
    {
        var helper = new HelperThread("failing", withThread);
        var started = false;
        helper.Post(() =>
        {
            Volatile.Write(ref started, true);
            throw new InvalidOperationException("broken work");
        });
        if (withThread)
        {
            // Waiting here makes the throw happen on the helper's thread, so Finish has to carry
            // the exception over to the caller. Without a thread, Finish meets it while running
            // the work itself.
            Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref started), Limit));
        }

        var e = Assert.Throws<InvalidOperationException>(helper.Finish);
        Assert.Equal("broken work", e.Message);
        Assert.False(helper.IsPending);

        var ran = false;
        helper.Post(() => ran = true);
        helper.Finish();
        Assert.True(ran);
    }

    [Fact]
    public void Posting_before_the_last_work_was_finished_is_refused()
    {
        var helper = new HelperThread("twice", withThread: false);
        var runs = 0;
        helper.Post(() => runs++);

        // The refused work adds 10, so a final count of 1 shows that it neither ran nor replaced
        // the first.
        Assert.Throws<InvalidOperationException>(() => helper.Post(() => runs += 10));
        helper.Finish();
        Assert.Equal(1, runs);
    }

    [Fact]
    public void An_idle_helper_ends_its_thread_and_a_later_post_starts_another()
    {
        var helper = new HelperThread("idle", spinMicroseconds: 0, idleExitMilliseconds: 20);
        var runs = 0;
        helper.Post(() => runs++);
        helper.Finish();
        Assert.True(SpinWait.SpinUntil(() => !helper.HasThread, Limit), "the idle helper kept its thread");

        var started = false;
        helper.Post(() =>
        {
            runs++;
            Volatile.Write(ref started, true);
        });
        Assert.True(helper.HasThread);
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref started), Limit), "no helper took the work");
        helper.Finish();
        Assert.Equal(2, runs);
        // Only the second run is certain to be the helper's; Finish may have taken back the first.
        Assert.True(helper.RunByHelper >= 1);
    }
}
