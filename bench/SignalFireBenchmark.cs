using System.Globalization;
using StickyBlob.Engine.Signals;

namespace StickyBlob.Bench;

/// <summary>
/// Firing an id-keyed signal to four handlers through the bus, against invoking the same four
/// handlers through one multicast delegate (what a hand-wired event costs).
/// </summary>
public sealed class SignalFireBenchmark : IBenchmark
{
    // Long rounds, so the measured code has been recompiled at full optimisation before the median is taken.
    private const int Calls = 2_000_000;
    private const string Id = "CatapultPullingForceRatio";

    public string Name => "signal-fire";

    public string Baseline => "the same four handlers invoked through one multicast delegate";

    public BenchResult Run(IList<string> notes)
    {
        var sum = 0f;
        var bus = new SignalBus();
        bus.DeclareSignal<float>(Id);
        Action<float> multicast = null!;
        for (var i = 0; i < 4; i++)
        {
            void Handler(float v) => sum += v;
            bus.SubscribeId<float>(Id, Handler);
            multicast += Handler;
        }

        var ours = Measure.SecondsPerCall(() => bus.FireId(Id, 0.5f), Calls);
        var baseline = Measure.SecondsPerCall(() => multicast(0.5f), Calls);
        var bytes = Measure.BytesPerCall(() => bus.FireId(Id, 0.5f), Calls);
        notes.Add(string.Create(CultureInfo.InvariantCulture, $"signal-fire: bytes per fire={bytes:0.##} (checksum {sum:G3})"));
        return new BenchResult(ours, baseline, "s/fire");
    }
}
