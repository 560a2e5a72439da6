/*
 * Keeps analytics events in a list in arrival order, whichever of the two send methods they come
 * through, so a test can check names, masks and parameters.
 */
using Korvel.Core.Analytics;

namespace Korvel.Core.Modules.Tests.TestSupport;

/// <summary>Records every event the hub fans out, with its mask and a copy of its parameters.</summary>
public sealed class RecordingAnalyticsManager : AnalyticsManager
{
    public List<(string Name, AnalyticsType Mask, Dictionary<string, object> Parameters)> Events { get; } = new();

    public override AnalyticsType AnalyticsType => AnalyticsType.All;

    public override bool IsInitialized => true;

    public IEnumerable<string> Names => Events.Select(e => e.Name);

    /// <summary>
    /// The dictionary is copied so that a caller who reuses or clears it cannot change the recorded
    /// entry.
    /// </summary>
    public override void CustomEvent(AnalyticsEvent analyticsEvent, AnalyticsType mask) =>
        Events.Add((analyticsEvent.Name, mask, new Dictionary<string, object>(analyticsEvent.Parameters)));

    /// <summary>
    /// No mask is passed here, so the entry carries this manager's own type, All.
    /// </summary>
    public override void SendEvent(string name, Dictionary<string, object> parameters) =>
        Events.Add((name, AnalyticsType, new Dictionary<string, object>(parameters)));
}
