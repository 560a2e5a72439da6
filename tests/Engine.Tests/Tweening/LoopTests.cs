/*
 * Checks what repeated tweens and sequences write, and which callbacks they raise, as time crosses
 * the end of a repetition. Each test drives its own manager by hand, either tick by tick to sample
 * a whole path or in larger stretches to land at a chosen point. Expected values follow from the
 * position inside the current repetition, and the callback counts show that no end is missed or
 * reported twice.
 */
using System.Numerics;
using StickyBlob.Engine.Tweening;
using static StickyBlob.Engine.Tests.Tweening.TweenTestKit;

namespace StickyBlob.Engine.Tests.Tweening;

/// <summary>Repetitions: restart, yoyo, incremental, endless.</summary>
public class LoopTests
{
    [Fact]
    public void Yoyo_tween_plays_back_along_the_same_path()
    {
        var m = new TweenManager();
        var x = new Box<float>();
        var completes = 0;
        // OutBounce is not symmetric in time, so the mirror check passes only if the way back
        // retraces the eased curve instead of easing afresh from the far end.
        m.To(() => x.Value, v => x.Value = v, 10f, 1f).SetEase(Ease.OutBounce).SetLoops(2, LoopType.Yoyo).OnComplete(() => completes++);
        // The index is the number of ticks played, so slot 0 stays unused and slot 8 is the
        // turning point at 1 s.
        var at = new float[17];
        for (var i = 1; i <= 16; i++)
        {
            m.Tick(0.125f);
            at[i] = x.Value;
        }
        // The value at t in the first repetition equals the value at 2 - t in the second.
        for (var i = 1; i < 8; i++)
        {
            // For example, at[3] is taken at 0.375 s and at[13] at 1.625 s, which lie equally far
            // from the turn at 1 s.
            Assert.Equal(at[i], at[16 - i], 3);
        }
        Assert.Equal(10f, at[8], 4);
        Assert.Equal(0f, at[16], 4);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void Yoyo_sequence_mirrors_moves_and_rotations_and_fires_each_callback_once_per_crossing()
    {
        // The move-and-turn shape: a pause, a move, a turn inserted before the move starts, a pause; yoyo forever.
        var m = new TweenManager();
        var pos = new Box<Vector3>();
        var rot = new Box<Quaternion> { Value = Quaternion.Identity };
        var hits = new List<float>();
        var clock = 0f;
        var seq = m.Sequence()
            .AppendInterval(1f)
            .Append(m.To(() => pos.Value, v => pos.Value = v, new Vector3(4, 0, 0), 1.5f).SetEase(Ease.InQuad))
            .Insert(0.75f, m.ToEuler(() => rot.Value, q => rot.Value = q, new Vector3(0, 90, 0), 1.5f))
            .InsertCallback(2f, () => hits.Add(clock))
            .AppendInterval(1f)
            .SetLoops(-1, LoopType.Yoyo);
        // The wait, the move and the last wait add up to 1 + 1.5 + 1 = 3.5 s. The turn runs from
        // 0.75 to 2.25 s and adds nothing.
        Assert.Equal(3.5f, seq.Duration, 5);

        var samples = new Dictionary<int, (Vector3 P, Quaternion R)>();
        for (var i = 1; i <= 56; i++) // two repetitions
        {
            // The clock is set before the tick so that a callback raised inside it records the
            // time at which that tick ends.
            clock = i * 0.125f;
            m.Tick(0.125f);
            samples[i] = (pos.Value, rot.Value);
        }
        // Sample 28 is the turn at 3.5 s and its own mirror image, so the comparison stops just
        // before it.
        for (var i = 1; i < 28; i++)
        {
            var mirrored = samples[56 - i];
            Assert.Equal(samples[i].P.X, mirrored.P.X, 3);
            SameRotation(samples[i].R, mirrored.R);
        }
        Assert.Equal(0f, pos.Value.X, 4);
        SameRotation(Quaternion.Identity, rot.Value);
        // 2 s forward, then 3.5 + (3.5 - 2) on the way back.
        Assert.Equal(new[] { 2f, 5f }, hits);
        Assert.True(seq.IsPlaying);
    }

    [Fact]
    public void Endless_restart_loop_begins_each_repetition_again_from_its_first_step()
    {
        var m = new TweenManager();
        var x = new Box<float>();
        var steps = 0;
        var seq = m.Sequence()
            .Append(m.Float(x, 1f, 1f))
            .Append(m.Float(x, 5f, 1f))
            .OnStepComplete(() => steps++)
            .SetLoops(-1);
        m.Step(1.5f);
        // The first step has ended at 1 and the second is half way from 1 to 5, which gives 3.
        Assert.Equal(3f, x.Value, 4);
        m.Step(1f); // 2.5 s: half way through the first step again
        Assert.Equal(0.5f, x.Value, 4);
        m.Step(200f, 0.25f);
        // In total 2.5 + 200 = 202.5 s have been played. At 2 s a repetition that is 101 ends,
        // with 0.5 s spent in the next one.
        Assert.Equal(101, steps);
        Assert.Equal(0.5f, x.Value, 4);
        Assert.True(seq.IsPlaying);
        Assert.Equal(1, m.ActiveCount);
    }

    [Fact]
    public void A_long_frame_crossing_several_repetitions_still_calls_each_end_and_lands_in_the_right_place()
    {
        var m = new TweenManager();
        var x = new Box<float>();
        var steps = 0;
        var completes = 0;
        m.Float(x, 1f, 0.5f).SetLoops(3).OnStepComplete(() => steps++).OnComplete(() => completes++);
        // One tick spans 2.5 repetitions of 0.5 s: two ends are reported and the third repetition
        // is left half way.
        m.Tick(1.25f);
        Assert.Equal(2, steps);
        Assert.Equal(0.5f, x.Value, 4);
        // Only 0.25 s were left, so the surplus time must neither push the value past its end nor
        // raise further callbacks.
        m.Tick(1f);
        Assert.Equal(3, steps);
        Assert.Equal(1, completes);
        Assert.Equal(1f, x.Value, 4);
    }

    [Fact]
    public void Incremental_loops_continue_from_the_last_end()
    {
        var m = new TweenManager();
        var x = new Box<float> { Value = 2f };
        // The first repetition goes from 2 to 3, so each one adds 1: 3.5 after one and a half, 5
        // after three.
        m.Float(x, 3f, 1f).SetLoops(3, LoopType.Incremental);
        m.Step(1.5f);
        Assert.Equal(3.5f, x.Value, 4);
        m.Step(1.5f);
        Assert.Equal(5f, x.Value, 4);
    }

    /// <summary>
    /// With yoyo the second repetition runs backwards, so the move reaches its start before the
    /// shake reaches its own. That swaps the middle pair of calls.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, new[] { "shake done", "moved", "shake done", "moved", "shake done", "moved" })]
    [InlineData(LoopType.Yoyo, new[] { "shake done", "moved", "moved", "shake done", "shake done", "moved" })]
    public void A_step_completes_at_the_end_of_its_travel_in_every_repetition(LoopType loopType, string[] expected)
    {
        // A guillotine-like loop whose steps play a sound when they end; yoyo ends them at their start.
        var m = new TweenManager();
        var calls = new List<string>();
        m.Sequence()
            .AppendInterval(0.5f)
            .Join(m.Float(new Box<float>(), 1f, 0.5f).OnComplete(() => calls.Add("shake done")))
            .Append(m.Float(new Box<float>(), 1f, 1f).OnComplete(() => calls.Add("moved")))
            .SetLoops(3, loopType);
        m.Step(4.5f);
        Assert.Equal(expected, calls);
    }
}
