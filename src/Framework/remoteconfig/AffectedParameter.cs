namespace Korvel.Core.RemoteConfigs;

/// <summary>One remote value that could not be used and the last good value applied instead.</summary>
public readonly record struct AffectedParameter(string ParameterName, string ReceivedValue, string AppliedValue);

/// <summary>The report of every fallback of a run.</summary>
public sealed record RemoteConfigIssue(string applicationVersion, List<AffectedParameter> affectedParameters);
