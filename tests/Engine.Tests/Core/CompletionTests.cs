/*
 * Checks the rules of Completion, which holds a result and passes it to listeners whether they
 * join before or after the work is done. Complete takes effect once, and later calls return false.
 * Abandoned work never calls its listeners, and repeatable work can call them again through
 * Repeat. The last test checks the same late-listener rule on a real scene load.
 */
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Logging;

namespace StickyBlob.Engine.Tests.Core;

public class CompletionTests
{
    /// <summary>
    /// The first delegate says how to call a listener with the result; the second supplies the text
    /// for the log when a listener throws.
    /// </summary>
    private static Completion<Action<int>, int> Make(bool repeatable = false) =>
        new(static (listener, result) => listener(result), static () => "listener of the test work failed", repeatable);

    [Fact]
    public void A_listener_added_after_completion_runs_at_once_with_the_result_and_only_once()
    {
        var work = Make();
        var early = new List<int>();
        work.Add(early.Add);
        Assert.True(work.Complete(7));

        var late = new List<int>();
        work.Add(late.Add);
        // The second call is refused, so neither list gets a 9 and Result stays 7.
        Assert.False(work.Complete(9));

        Assert.Equal(new[] { 7 }, early);
        Assert.Equal(new[] { 7 }, late);
        Assert.Equal(7, work.Result);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_throwing_listener_is_logged_and_the_others_still_run(bool afterCompletion)
    {
        using var log = Log.Capture();
        var work = Make();
        var heard = new List<string>();
        // When already complete, each listener runs inside its own Add call, so the exception must
        // be caught there as well. The Complete call further down then does nothing.
        if (afterCompletion)
        {
            work.Complete(3);
        }
        work.Add(r => heard.Add("first " + r));
        work.Add(_ => throw new InvalidOperationException("listener broke"));
        work.Add(r => heard.Add("third " + r));
        work.Complete(3);

        Assert.Equal(new[] { "first 3", "third 3" }, heard);
        // Exactly one entry: the failure is neither lost nor logged twice.
        Assert.Equal(1, log.Count("listener broke", LogLevel.Error));
    }

    [Fact]
    public void A_removed_listener_hears_nothing_and_abandoned_work_never_completes()
    {
        var work = Make();
        var heard = new List<int>();
        Action<int> listener = heard.Add;
        work.Add(listener);
        work.Remove(listener);
        work.Complete(1);

        var abandoned = Make();
        abandoned.Add(heard.Add);
        abandoned.Abandon();
        // Abandoning wins over completing: the call returns false, and a listener added afterwards
        // is not called either.
        Assert.False(abandoned.Complete(2));
        abandoned.Add(heard.Add);

        Assert.Empty(heard);
        Assert.False(abandoned.IsDone);
    }

    [Fact]
    public void Repeatable_work_reaches_its_listeners_again_and_keeps_its_first_result()
    {
        var work = Make(repeatable: true);
        var heard = new List<int>();
        work.Add(heard.Add);
        work.Repeat(0);
        work.Repeat(5);

        Assert.Equal(new[] { 0, 5 }, heard);
        // The listener heard 0 and then 5, but Result keeps the value of the first call.
        Assert.Equal(0, work.Result);
    }

    [Fact]
    public void A_scene_load_tells_a_listener_added_after_it_finished()
    {
        var world = new World();
        world.Scenes.Register("B", (_, _) => { });
        var op = world.Scenes.LoadSceneAsync("B", LoadSceneMode.Additive);
        // The load finishes within this frame, before anyone listens to it.
        world.Frame(0);
        Assert.True(op.IsDone);

        var heard = new List<string>();
        // The handler runs during this subscription, so no further frame is needed before the
        // check.
        op.Completed += o => heard.Add($"{o.SceneName} {o.Succeeded}");

        Assert.Equal(new[] { "B True" }, heard);
    }
}
