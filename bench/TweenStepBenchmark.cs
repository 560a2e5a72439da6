/*
 * Times a tween manager's tick against a plain loop over arrays. Run fills one manager with
 * endless single tweens and endless sequences, ticks it once, measures further ticks, then
 * measures the loop. The loop uses the same step, curve and durations as the single tweens but has
 * no counterpart for the sequences, so the ratio includes their cost.
 */
using StickyBlob.Engine.Tweening;

namespace StickyBlob.Bench;

/// <summary>
/// A manager tick over 1000 endless float tweens and 100 endless sequences, against a bare loop that eases
/// and lerps 1000 floats with the same curve.
/// </summary>
public sealed class TweenStepBenchmark : IBenchmark
{
    private const int TweenCount = 1000;
    private const int SequenceCount = 100;
    private const float Dt = 1f / 60f;

    public string Name => "tween-step";

    public string Baseline => "a bare loop easing and lerping 1000 floats with the same curve";

    public BenchResult Run(IList<string> notes)
    {
        var manager = new TweenManager(seed: 1);
        var values = new float[TweenCount];
        for (var i = 0; i < TweenCount; i++)
        {
            // The lambdas need a copy per iteration; capturing i itself would leave them all
            // indexing with its final value, past the end of the array.
            var k = i;
            // Durations run from 1 to 2.5 seconds in steps of 0.25 (i = 8 gives 1.25), so the loop
            // ends do not all fall in one tick.
            manager.To(() => values[k], v => values[k] = v, 10f, 1f + (i % 7) * 0.25f)
                .SetEase(Ease.InOutSine)
                .SetLoops(-1, LoopType.Yoyo);
        }
        var seqValues = new float[SequenceCount * 2];
        var callbacks = 0;
        for (var i = 0; i < SequenceCount; i++)
        {
            // Each sequence owns two neighbouring slots: sequence 3 writes 6 and 7. Its first and
            // last tweens share the even slot, going to 5 and then to 0.
            var a = i * 2;
            manager.Sequence()
                .AppendInterval(0.25f)
                .Append(manager.To(() => seqValues[a], v => seqValues[a] = v, 5f, 1f).SetEase(Ease.InOutSine))
                .Join(manager.To(() => seqValues[a + 1], v => seqValues[a + 1] = v, 3f, 0.5f).SetEase(Ease.InOutSine))
                .InsertCallback(1f, () => callbacks++)
                .Append(manager.To(() => seqValues[a], v => seqValues[a] = v, 0f, 1f).SetEase(Ease.InOutSine))
                .SetLoops(-1, i % 2 == 0 ? LoopType.Restart : LoopType.Yoyo);
        }
        // Work done only on the first tick falls outside the measurement.
        manager.Tick(Dt);
        var ours = Measure.SecondsPerCall(() => manager.Tick(Dt), 2000);
        // The holes are evaluated left to right, so the callback count includes the ticks of the
        // bytes measurement.
        notes.Add($"tween-step: bytes per frame={Measure.BytesPerCall(() => manager.Tick(Dt), 2000):0.#}, live tweens={manager.ActiveCount}, callbacks={callbacks}");

        var from = new float[TweenCount];
        var to = new float[TweenCount];
        var duration = new float[TweenCount];
        var elapsed = new float[TweenCount];
        var plain = new float[TweenCount];
        for (var i = 0; i < TweenCount; i++)
        {
            to[i] = 10f;
            duration[i] = 1f + (i % 7) * 0.25f;
        }
        var baseline = Measure.SecondsPerCall(
            () =>
            {
                for (var i = 0; i < TweenCount; i++)
                {
                    var e = elapsed[i] + Dt;
                    // Subtracting keeps the overshoot: at duration 1, about 1.007 becomes 0.007.
                    // Once is enough, since Dt is far below the shortest duration.
                    if (e > duration[i])
                    {
                        e -= duration[i];
                    }
                    elapsed[i] = e;
                    plain[i] = from[i] + (to[i] - from[i]) * Easing.Evaluate(Ease.InOutSine, e / duration[i]);
                }
            },
            2000);
        return new BenchResult(ours, baseline, "s/frame");
    }
}
