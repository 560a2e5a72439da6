/*
 * Drives tweens and sequences by hand through a TweenManager and records their callbacks in lists
 * or counters, so both the order and the number of calls are checked. Tick plays the given time as
 * one frame, while Step splits a longer time into several. Values live in Box objects that outlast
 * their tweens, so a test can still read where a killed tween stopped. Many callbacks end the very
 * tween or sequence that is running them, which the manager must survive in the middle of its
 * walk.
 */
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Tweening;

namespace StickyBlob.Engine.Tests.Tweening;

/// <summary>Killing and completing, from outside and from inside callbacks.</summary>
public class KillAndCallbackTests
{
    /// <summary>
    /// The tween lasts 0.5 s of the 1 s step. Its end raises step, then complete, and the two Kill
    /// calls made there may add a single kill and no second complete.
    /// </summary>
    [Fact]
    public void Kill_inside_its_own_completion_stops_all_further_callbacks_and_the_manager_keeps_working()
    {
        var m = new TweenManager();
        var log = new List<string>();
        // Starts as null because the callback captures the variable before the chain that assigns
        // it has returned; the callback first runs during Step, when it is set.
        Tweener? self = null;
        self = m.Float(new Box<float>(), 1f, 0.5f)
            .OnUpdate(() => log.Add("update"))
            .OnStepComplete(() => log.Add("step"))
            .OnComplete(() => { log.Add("complete"); self!.Kill(); self.Kill(complete: true); })
            .OnKill(() => log.Add("kill"));
        var other = new Box<float>();
        m.Float(other, 1f, 2f);

        m.Step(1f);
        Assert.Equal(new[] { "update", "update", "update", "update", "step", "complete", "kill" }, log);
        Assert.False(self.IsActive);
        m.Step(0.5f);
        // The second tween has played 1.5 s of its 2 s, hence 0.75: a kill during the walk must
        // not cost its neighbour any time.
        Assert.Equal(0.75f, other.Value, 4);
        Assert.Equal(1, m.ActiveCount);
    }

    [Fact]
    public void Killing_a_sequence_from_one_of_its_callbacks_stops_the_rest_of_that_frame()
    {
        var m = new TweenManager();
        var log = new List<string>();
        Sequence? seq = null;
        var later = new Box<float>();
        // In sequence time, a is at 0, the first float ends at 0.25, b follows at the same moment
        // and the last float would end at 0.5. A single frame therefore reaches all of it, and
        // only the kill can keep b and the last float from running.
        seq = m.Sequence()
            .AppendCallback(() => log.Add("a"))
            .Append(m.Float(new Box<float>(), 1f, 0.25f).OnComplete(() => { log.Add("step done"); seq!.Kill(); }))
            .AppendCallback(() => log.Add("b"))
            .Append(m.Float(later, 1f, 0.25f))
            .OnKill(() => log.Add("killed"))
            .OnComplete(() => log.Add("complete"));
        m.Tick(1f); // one long frame crossing everything
        Assert.Equal(new[] { "a", "step done", "killed" }, log);
        Assert.Equal(0f, later.Value);
        m.Tick(1f);
        Assert.Equal(3, log.Count);
    }

    /// <summary>
    /// The outer sequence is ended from a step three levels down. A plain kill reports only killed,
    /// while kill with completion reports complete before killed; in both cases the callbacks after
    /// the step stay silent at the inner, middle and outer levels.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "step done", "killed" })]
    [InlineData(true, new[] { "step done", "complete", "killed" })]
    public void Ending_the_outer_sequence_from_a_step_deep_inside_stops_every_level_of_the_walk(bool complete, string[] expected)
    {
        var m = new TweenManager();
        var log = new List<string>();
        Sequence? outer = null;
        var innerLater = new Box<float>();
        var outerLater = new Box<float>();
        var inner = m.Sequence()
            .Append(m.Float(new Box<float>(), 1f, 0.25f).OnComplete(() =>
            {
                log.Add("step done");
                outer!.Kill(complete);
            }))
            .AppendCallback(() => log.Add("inner after"))
            .Append(m.Float(innerLater, 1f, 0.25f));
        var middle = m.Sequence().Append(inner).AppendCallback(() => log.Add("middle after"));
        outer = m.Sequence()
            .Append(middle)
            .AppendCallback(() => log.Add("outer after"))
            .Append(m.Float(outerLater, 1f, 0.25f))
            .OnComplete(() => log.Add("complete"))
            .OnKill(() => log.Add("killed"));
        // Half of the first 0.25 s step, so the nested walk is already under way before the long
        // frame ends it.
        m.Tick(0.125f);
        Assert.Empty(log);
        m.Tick(2f); // one long frame crossing everything
        // No callback of a later step at any level fires once the outer sequence is told to end.
        Assert.Equal(expected, log);
        // Only a plain kill must leave the later values untouched, since completing moves a
        // sequence to its end.
        if (!complete)
        {
            Assert.Equal(0f, innerLater.Value);
            Assert.Equal(0f, outerLater.Value);
        }
    }

    [Fact]
    public void A_callback_may_kill_or_complete_other_tweens_and_start_new_ones()
    {
        var m = new TweenManager();
        var before = new Box<float>();
        var after = new Box<float>();
        var made = new Box<float>();
        var completed = new Box<float>();
        var beforeTween = m.Float(before, 1f, 1f);
        Tweener? completeMe = null;
        Tweener? afterTween = null;
        // Tweens play in the order they were made. When this update runs, the one before it has
        // already moved this frame, while the two made after it have not.
        m.Float(new Box<float>(), 1f, 1f).OnUpdate(() =>
        {
            beforeTween.Kill();
            afterTween!.Kill();
            completeMe!.Complete();
            if (made.Value == 0f && m.ActiveCount < 5)
            {
                m.Float(made, 1f, 1f);
            }
        });
        afterTween = m.Float(after, 1f, 1f);
        completeMe = m.Float(completed, 10f, 1f);
        m.Tick(0.25f);
        Assert.Equal(0.25f, before.Value, 4); // it had already played this frame
        Assert.Equal(0f, after.Value);
        Assert.Equal(10f, completed.Value);
        Assert.Equal(0f, made.Value); // made during the tick: it starts at the next one
        m.Tick(0.25f);
        Assert.Equal(0.25f, made.Value, 4);
        Assert.Equal(0.25f, before.Value, 4);
    }

    [Fact]
    public void Kill_with_complete_snaps_to_the_end_and_completes_once()
    {
        var m = new TweenManager();
        var x = new Box<float>();
        var completes = 0;
        var kills = 0;
        var t = m.Float(x, 8f, 2f).OnComplete(() => completes++).OnKill(() => kills++);
        m.Step(0.5f);
        t.Kill(complete: true);
        Assert.Equal(8f, x.Value);
        Assert.Equal((1, 1), (completes, kills));
        Assert.False(t.IsActive);
        // Ending a tween that is already dead must do nothing, so the counts stay at one each.
        t.Kill(complete: true);
        m.Step(1f);
        Assert.Equal((1, 1), (completes, kills));

        // Before its first frame: it reads its start, then lands on the end.
        var y = new Box<float> { Value = 3f };
        // The start value is read only when the tween begins, and the 10 s delay has not passed,
        // so completing has to begin it first.
        m.Float(y, 5f, 1f).SetDelay(10f).Kill(complete: true);
        Assert.Equal(5f, y.Value);
    }

    [Fact]
    public void Completing_an_endless_sequence_lands_on_the_end_of_the_current_repetition()
    {
        var m = new TweenManager();
        var x = new Box<float>();
        var inner = 0;
        // One repetition takes 2 s, so after 2.5 s the sequence is half a second into its second
        // round and the callback has run once. Endless loops have no final end, so Complete goes
        // to the end of this round, where x is 4.
        var seq = m.Sequence()
            .Append(m.Float(x, 1f, 1f))
            .Append(m.Float(x, 4f, 1f))
            .AppendCallback(() => inner++)
            .SetLoops(-1);
        m.Step(2.5f);
        Assert.Equal(1, inner);
        seq.Complete();
        Assert.Equal(4f, x.Value, 4);
        Assert.Equal(1, inner); // jumping calls none of the callbacks on the way
        Assert.False(seq.IsActive);
    }

    /// <summary>
    /// The kill arrives while the tween is still inside its frame at 0.25 s. The single update in
    /// the log shows that the jump to the end does not raise OnUpdate again, which would call the
    /// kill once more.
    /// </summary>
    [Fact]
    public void Complete_from_inside_its_own_update_finishes_after_the_frame_stops()
    {
        var m = new TweenManager();
        var x = new Box<float>();
        var log = new List<string>();
        Tweener? t = null;
        t = m.Float(x, 2f, 1f).OnUpdate(() => { log.Add("update"); t!.Kill(complete: true); }).OnComplete(() => log.Add("complete"));
        m.Tick(0.25f);
        Assert.Equal(new[] { "update", "complete" }, log);
        Assert.Equal(2f, x.Value);
    }

    /// <summary>
    /// An exception thrown by a callback is caught and logged with its type and message, and x
    /// still reaches 0.5, so the failure neither leaves Step nor stops the tween.
    /// </summary>
    [Fact]
    public void A_failing_callback_is_logged_and_the_tween_goes_on()
    {
        var m = new TweenManager();
        var x = new Box<float>();
        using var log = Log.Capture();
        m.Float(x, 1f, 1f).OnUpdate(() => throw new InvalidOperationException("boom"));
        m.Step(0.5f);
        Assert.Equal(0.5f, x.Value, 4);
        Assert.True(log.Contains("OnUpdate callback failed: InvalidOperationException: boom"));
    }

    [Fact]
    public void Kill_by_target_or_id_touches_only_the_matching_top_level_tweens()
    {
        var m = new TweenManager();
        var target = new object();
        var a = m.Float(new Box<float>(), 1f, 1f).SetTarget(target);
        var b = m.Float(new Box<float>(), 1f, 1f).SetId("coins");
        var c = m.Float(new Box<float>(), 1f, 1f);
        // The inner float carries the same target as a, but it belongs to the sequence.
        // Kill(target) therefore counts 1, and the id finds b and this sequence, which makes 2.
        var seq = m.Sequence().SetId("coins").Append(m.Float(new Box<float>(), 1f, 1f).SetTarget(target));
        Assert.True(m.IsTweening(target));
        Assert.Equal(1, m.Kill(target));
        Assert.Equal(2, m.Kill("coins"));
        Assert.False(a.IsActive || b.IsActive || seq.IsActive);
        Assert.True(c.IsActive);
        // Only c is left, as everything matching the target or the id is gone.
        Assert.Equal(1, m.KillAll());
        Assert.Equal(0, m.ActiveCount);
    }

    [Fact]
    public void Killing_a_sequence_calls_the_kill_callback_of_every_step()
    {
        // A group of coin flights: stopping the group returns every coin.
        var m = new TweenManager();
        var returned = 0;
        var group = m.Sequence().SetTarget("flight");
        for (var i = 0; i < 3; i++)
        {
            // Join starts all three side by side. The kill at 0.5 s falls within their 1 s
            // intervals, so the kill callbacks must fire even though no float has begun.
            group.Join(m.Sequence().AppendInterval(1f).Append(m.Float(new Box<float>(), 1f, 1f)).OnKill(() => returned++));
        }
        m.Step(0.5f);
        m.Kill("flight");
        Assert.Equal(3, returned);
    }

    /// <summary>
    /// Over 2 s, x gains 0.5 per second: 0.25 after the first half second, the same after a paused
    /// second, and 0.5 after half a second more. Goto takes a time and not a share, so 0.5 means
    /// 0.25 in value, and 5 lies past the end, which finishes the tween.
    /// </summary>
    [Fact]
    public void Pause_holds_and_play_resumes_goto_jumps_without_callbacks()
    {
        var m = new TweenManager();
        var x = new Box<float>();
        var updates = 0;
        var t = m.Float(x, 1f, 2f).OnUpdate(() => updates++);
        m.Step(0.5f);
        t.Pause();
        Assert.False(t.IsPlaying);
        m.Step(1f);
        Assert.Equal(0.25f, x.Value, 4);
        t.Play();
        m.Step(0.5f);
        Assert.Equal(0.5f, x.Value, 4);
        var before = updates;
        t.Goto(0.5f);
        Assert.Equal(0.25f, x.Value, 4);
        Assert.Equal(before, updates);
        t.Goto(5f);
        Assert.Equal(1f, x.Value);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Delay_waits_before_the_first_frame_and_the_overflow_counts()
    {
        var m = new TweenManager();
        var x = new Box<float>();
        m.Float(x, 1f, 1f).SetDelay(0.5f);
        m.Tick(0.375f);
        Assert.Equal(0f, x.Value);
        // Both ticks add up to 0.75 s. Taking off the 0.5 s delay leaves 0.25 s of play, so the
        // rest of the frame that ends the delay is not lost.
        m.Tick(0.375f);
        Assert.Equal(0.25f, x.Value, 4);
    }

    /// <summary>
    /// Covers a missing setter together with a length that is not a number, and an endless loop of
    /// zero length, which could never use up a frame's time. Each must log its problem and still
    /// complete once within the first tick, so code waiting on OnComplete is not left hanging.
    /// </summary>
    [Fact]
    public void Bad_durations_and_missing_setters_log_and_do_no_harm()
    {
        var m = new TweenManager();
        using var log = Log.Capture();
        var done = 0;
        m.To(() => 0f, null!, 1f, float.NaN).OnComplete(() => done++);
        m.To(() => 0f, _ => { }, 1f, 0f).SetLoops(-1).OnComplete(() => done++);
        m.Tick(0.1f);
        Assert.Equal(2, done);
        Assert.True(log.Contains("without a setter"));
        Assert.True(log.Contains("not a length"));
        Assert.True(log.Contains("endless loop needs a length"));
    }
}
