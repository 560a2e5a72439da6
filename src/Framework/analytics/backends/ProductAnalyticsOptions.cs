namespace Korvel.Core.Analytics;

/// <summary>How the product-analytics events are queued and sent (deployment settings).</summary>
public sealed class ProductAnalyticsOptions
{
    /// <summary>The data folder the queue file lives in.</summary>
    public string DataDirectory { get; set; } = ".";

    public int MaxQueuedEvents { get; set; } = 1000;

    public int BatchSize { get; set; } = 50;

    /// <summary>How long new events gather before a batch goes out.</summary>
    public TimeSpan FlushInterval { get; set; } = TimeSpan.FromSeconds(2);

    public TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>The first wait after a failed send; it doubles with every failure in a row up to <see cref="RetryMax"/>.</summary>
    public TimeSpan RetryBase { get; set; } = TimeSpan.FromSeconds(1);

    public TimeSpan RetryMax { get; set; } = TimeSpan.FromSeconds(60);
}
