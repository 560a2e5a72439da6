namespace StickyBlob.Bench;

/// <summary>One measured comparison: our code against a baseline doing the same work, in the same run.</summary>
public interface IBenchmark
{
    string Name { get; }

    /// <summary>What the baseline does, in one line.</summary>
    string Baseline { get; }

    /// <summary>Runs both sides and returns the figures; extra lines (allocations) go to <paramref name="notes"/>.</summary>
    BenchResult Run(IList<string> notes);
}

public readonly record struct BenchResult(double Ours, double Baseline, string Unit);
