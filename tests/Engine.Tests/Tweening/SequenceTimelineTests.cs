using System.Numerics;
using StickyBlob.Engine.Tweening;
using static StickyBlob.Engine.Tests.Tweening.TweenTestKit;

namespace StickyBlob.Engine.Tests.Tweening;

/// <summary>Where steps land on a timeline, and how long a repetition lasts.</summary>
public class SequenceTimelineTests
{
    [Fact]
    public void Insert_after_the_end_stretches_the_repetition_and_the_next_one_starts_after_it()
    {
        var m = new TweenManager();
        var rot = new Box<Quaternion> { Value = Quaternion.Identity };
        var x = new Box<float>();
        var seq = m.Sequence()
            .Append(m.RotateBy(() => rot.Value, q => rot.Value = q, new Vector3(0, 0, -90), 2f).SetEase(Ease.Linear))
            .Insert(2.5f, m.Float(x, 1f, 1f))
            .SetLoops(-1);
        Assert.Equal(3.5f, seq.Duration, 5);

        m.Step(2.25f);
        Assert.Equal(-90f, ZDegrees(rot.Value), 2); // the turn is done and held
        Assert.Equal(0f, x.Value);
        m.Step(0.75f); // 3.0 s: half way through the inserted step
        Assert.Equal(0.5f, x.Value, 4);
        Assert.Equal(-90f, ZDegrees(rot.Value), 2);
        m.Step(0.5f); // 3.5 s: the first repetition ends here, not at 2 s
        Assert.Equal(1, seq.CompletedLoops);
        m.Step(1f); // 4.5 s: the second repetition is 1 s in, from its first step
        Assert.Equal(-45f, ZDegrees(rot.Value), 2);
        Assert.Equal(0f, x.Value);
    }

    [Theory]
    [InlineData(0f, 1f, 0.5f, 3f)] // turned by 1 s, rests until the sound at 2.5 s, waits, then the return
    [InlineData(1f, 2f, 0.5f, 3.5f)] // still turning at 2.5 s: the sound plays mid-turn, the end wait follows the turn
    public void Inserted_callback_past_the_end_holds_the_steps_appended_after_it(float startDelay, float turn, float endDelay, float returnStart)
    {
        // The pendulum-blade shape.
        var m = new TweenManager();
        var rot = new Box<Quaternion> { Value = Quaternion.Identity };
        var calls = new List<float>();
        var clock = 0f;
        var seq = m.Sequence()
            .AppendInterval(startDelay)
            .Append(m.RotateBy(() => rot.Value, q => rot.Value = q, new Vector3(0, 0, -60), turn).SetEase(Ease.Linear))
            .InsertCallback(2.5f, () => calls.Add(clock))
            .AppendInterval(endDelay)
            .Append(m.RotateBy(() => rot.Value, q => rot.Value = q, new Vector3(0, 0, 60), 1f).SetEase(Ease.Linear))
            .SetLoops(-1);
        Assert.Equal(returnStart + 1f, seq.Duration, 5);

        var frames = (int)((returnStart + 0.5f) / 0.125f);
        for (var i = 0; i < frames; i++)
        {
            clock += 0.125f;
            m.Tick(0.125f);
            if (Math.Abs(clock - returnStart) < 1e-4)
            {
                Assert.Equal(-60f, ZDegrees(rot.Value), 2); // held until the return begins
            }
        }
        Assert.Equal(new[] { 2.5f }, calls);
        Assert.Equal(-30f, ZDegrees(rot.Value), 2); // half way back
    }

    [Fact]
    public void Joined_steps_start_with_the_step_before_them_and_extend_the_length_when_longer()
    {
        var m = new TweenManager();
        var a = new Box<float>();
        var b = new Box<float>();
        var c = new Box<float>();
        var seq = m.Sequence()
            .Append(m.Float(a, 1f, 1f))
            .Append(m.Float(b, 1f, 1f))
            .Join(m.Float(c, 1f, 2f)); // starts with b, at 1 s
        Assert.Equal(3f, seq.Duration, 5);

        m.Step(1.5f);
        Assert.Equal(0.5f, b.Value, 4);
        Assert.Equal(0.25f, c.Value, 4);
        m.Step(1.5f);
        Assert.False(seq.IsActive);
        Assert.Equal(1f, c.Value, 4);
    }

    [Fact]
    public void A_join_after_a_wait_starts_with_the_wait()
    {
        // The guillotine shape: a wait with a shake joined to it, then the move.
        var m = new TweenManager();
        var shake = new Box<float>();
        var move = new Box<float>();
        var seq = m.Sequence()
            .AppendInterval(1f)
            .Join(m.Float(shake, 1f, 0.5f))
            .Append(m.Float(move, 1f, 1f));
        Assert.Equal(2f, seq.Duration, 5);
        m.Step(0.25f);
        Assert.Equal(0.5f, shake.Value, 4);
        m.Step(1.25f);
        Assert.Equal(0.5f, move.Value, 4);
    }

    [Fact]
    public void Inserted_callbacks_extend_the_length_to_their_time_but_do_not_move_the_join_point()
    {
        var m = new TweenManager();
        var a = new Box<float>();
        var b = new Box<float>();
        var fired = 0;
        var seq = m.Sequence()
            .Append(m.Float(a, 1f, 1f))
            .InsertCallback(2f, () => fired++)
            .Join(m.Float(b, 1f, 1f)); // joins a, not the callback
        Assert.Equal(2f, seq.Duration, 5);
        var appended = m.Sequence().Append(m.Float(new Box<float>(), 1f, 1f)).InsertCallback(2f, () => { }).AppendInterval(0.5f);
        Assert.Equal(2.5f, appended.Duration, 5);

        m.Step(0.5f);
        Assert.Equal(0.5f, b.Value, 4);
        m.Step(1.375f);
        Assert.Equal(0, fired);
        Assert.True(seq.IsActive);
        m.Step(0.125f);
        Assert.Equal(1, fired);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Callbacks_at_the_start_and_end_fire_once_per_repetition_and_prepending_shifts_everything()
    {
        var m = new TweenManager();
        var log = new List<string>();
        var seq = m.Sequence()
            .InsertCallback(0f, () => log.Add("start"))
            .AppendInterval(1f)
            .AppendCallback(() => log.Add("end"))
            .PrependInterval(0.5f)
            .OnStepComplete(() => log.Add("step"))
            .SetLoops(2);
        Assert.Equal(1.5f, seq.Duration, 5);
        m.Step(0.375f);
        Assert.Empty(log); // the start callback moved to 0.5 s
        m.Step(2.625f);
        Assert.Equal(new[] { "start", "end", "step", "start", "end", "step" }, log);
    }

    [Fact]
    public void Steps_that_start_later_read_their_start_value_when_they_begin()
    {
        // Move out, then move back to where the first move began: the return starts from the far point.
        var m = new TweenManager();
        var p = new Box<Vector3> { Value = new Vector3(1, 0, 0) };
        m.Sequence()
            .Append(m.To(() => p.Value, v => p.Value = v, new Vector3(5, 0, 0), 1f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .Append(m.To(() => p.Value, v => p.Value = v, new Vector3(1, 0, 0), 1f).SetEase(Ease.Linear));
        m.Step(1.25f);
        Assert.Equal(5f, p.Value.X, 4);
        m.Step(0.75f);
        Assert.Equal(3f, p.Value.X, 4);
    }

    [Fact]
    public void Building_a_sequence_before_the_first_tick_is_safe_and_bad_steps_are_refused_with_a_log_line()
    {
        var m = new TweenManager();
        var x = new Box<float>();
        var step = m.Float(x, 1f, 1f);
        m.Tick(0.25f); // a free tween that already played cannot become a step
        Assert.Equal(0.25f, x.Value, 4);

        using var log = Logging.Log.Capture();
        var seq = m.Sequence().Append(step).AppendInterval(-1f).Insert(float.NaN, m.Float(new Box<float>(), 1f, 1f));
        Assert.True(log.Contains("already started"));
        Assert.True(log.Contains("uses 0 s"));
        Assert.Equal(1f, seq.Duration, 5);

        m.Tick(0.25f);
        seq.Append(m.Float(new Box<float>(), 1f, 1f));
        Assert.True(log.Contains("after the sequence started"));
        Assert.Equal(1f, seq.Duration, 5);
        Assert.Equal(0.5f, x.Value, 4); // the refused step still plays on its own

        var nested = m.Float(new Box<float>(), 1f, 1f);
        m.Sequence().Append(nested);
        nested.Kill();
        Assert.True(log.Contains("control the sequence"));
        Assert.True(nested.IsActive);
    }

    [Fact]
    public void Steps_are_played_by_their_sequence_only()
    {
        // Made before the tick and nested right away: the manager must not also play them on their own.
        var m = new TweenManager();
        var x = new Box<float>();
        var seq = m.Sequence().AppendInterval(1f).Append(m.Float(x, 1f, 1f));
        m.Step(0.5f);
        Assert.Equal(0f, x.Value);
        Assert.Equal(1, m.ActiveCount);
        m.Step(1f);
        Assert.Equal(0.5f, x.Value, 4);
        Assert.True(seq.IsPlaying);
    }
}
