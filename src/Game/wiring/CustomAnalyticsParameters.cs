/*
 * Renames the parameter of certain analytics events by adding a filler function to the analytics
 * service while the component is enabled, and taking it out when disabled.
 */
using Korvel.Core.Analytics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;

namespace StickyBlob.Game.Wiring;

/// <summary>While enabled, fills analytics events: a lone "name" parameter (the segment event's) becomes "segment_name".</summary>
public sealed class CustomAnalyticsParameters : Component
{
    public const string NAME = "name";
    public const string SEGMENT_NAME = "segment_name";

    /// <summary>
    /// One stored delegate serves both Add and Remove.
    /// </summary>
    private readonly Func<Dictionary<string, object>, Dictionary<string, object>> _filler;

    public CustomAnalyticsParameters() => _filler = SetAnalitycsParams;

    [Inject(Optional = true)]
    public IAnalytics? Analytics { get; set; }

    public static Dictionary<string, object> SetAnalitycsParams(Dictionary<string, object>? customEventParams)
    {
        customEventParams ??= new Dictionary<string, object>();
        // Only a lone "name" is renamed: {name: x} becomes {segment_name: x}, while {name: x,
        // level: 2} stays as it is. The caller's own dictionary is changed; null yields a new
        // empty one.
        if (customEventParams.Count == 1 && customEventParams.TryGetValue(NAME, out var value))
        {
            customEventParams.Remove(NAME);
            customEventParams[SEGMENT_NAME] = value;
        }
        return customEventParams;
    }

    protected override void OnEnable() => Analytics?.ParametersFiller.Add(_filler);

    protected override void OnDisable() => Analytics?.ParametersFiller.Remove(_filler);
}
