using System.Diagnostics;

namespace StickyBlob.Bench;

public static class Measure
{
    /// <summary>Median seconds per call of <paramref name="work"/> over several rounds, after a warm-up.</summary>
    public static double SecondsPerCall(Action work, int callsPerRound, int rounds = 7)
    {
        for (var i = 0; i < callsPerRound; i++)
        {
            work();
        }
        var samples = new double[rounds];
        for (var r = 0; r < rounds; r++)
        {
            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < callsPerRound; i++)
            {
                work();
            }
            samples[r] = Stopwatch.GetElapsedTime(start).TotalSeconds / callsPerRound;
        }
        Array.Sort(samples);
        return samples[rounds / 2];
    }

    /// <summary>Bytes allocated on this thread per call, after a warm-up.</summary>
    public static double BytesPerCall(Action work, int calls)
    {
        for (var i = 0; i < calls; i++)
        {
            work();
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < calls; i++)
        {
            work();
        }
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)calls;
    }
}
