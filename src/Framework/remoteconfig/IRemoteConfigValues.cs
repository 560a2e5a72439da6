namespace Korvel.Core.RemoteConfigs;

/// <summary>What the mapper needs of the remote-config service: its values, the last-good values and issue reporting.</summary>
public interface IRemoteConfigValues
{
    bool IsReadyNow { get; }

    /// <summary>The service's current text for a key; empty when it has none.</summary>
    string GetConfig(string key);

    /// <summary>The last text applied for a key; empty when none.</summary>
    string GetDefaultConfig(string key);

    void SetDefaultValue(string key, string value);

    void HandleRemoteConfigIssue(string parameterName, string receivedValue, string appliedValue);
}
