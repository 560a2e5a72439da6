/*
 * Measures what the engine's frame loop adds on top of the component calls it makes. A world with
 * 200 objects, each holding one counting component, is stepped by a fixed sixtieth of a second.
 * The baseline calls a counting method on 200 loose components in three passes, which makes 600
 * calls per measured frame.
 */
using StickyBlob.Engine.Core;

namespace StickyBlob.Bench;

/// <summary>An empty world's frame against a bare loop calling the same number of virtual updates.</summary>
public sealed class FrameLoopBenchmark : IBenchmark
{
    private const int ComponentCount = 200;

    public string Name => "frame-loop";

    public string Baseline => "a bare loop making the same number of virtual update calls";

    public BenchResult Run(IList<string> notes)
    {
        var world = new World();
        for (var i = 0; i < ComponentCount; i++)
        {
            world.CreateGameObject($"o{i}").AddComponent<Ticker>();
        }
        // One frame runs before the timing, so work done just once after creating the objects is
        // not measured.
        world.Frame(1.0 / 60.0);
        var ours = Measure.SecondsPerCall(() => world.Frame(1.0 / 60.0), 2000);
        // Allocation is measured in separate frames after the timed ones.
        notes.Add($"frame-loop: bytes per frame={Measure.BytesPerCall(() => world.Frame(1.0 / 60.0), 500):0.#}");

        var bare = new Ticker[ComponentCount];
        for (var i = 0; i < bare.Length; i++)
        {
            bare[i] = new Ticker();
        }
        var baseline = Measure.SecondsPerCall(
            () =>
            {
                // Fixed update, update and late update, as the world does.
                for (var pass = 0; pass < 3; pass++)
                {
                    foreach (var t in bare)
                    {
                        t.Tick();
                    }
                }
            },
            2000);
        return new BenchResult(ours, baseline, "s/frame");
    }

    private sealed class Ticker : Component
    {
        public int Count;

        /// <summary>
        /// The overrides below are protected and cannot be called from the outer class, so the
        /// baseline needs this public method.
        /// </summary>
        public void Tick() => Count++;

        protected override void Update() => Count++;

        protected override void FixedUpdate() => Count++;

        protected override void LateUpdate() => Count++;
    }
}
