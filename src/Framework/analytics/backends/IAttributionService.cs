namespace Korvel.Core.Analytics;

/// <summary>The attribution service as its starter, its adapter and the user-acquisition events call it.</summary>
public interface IAttributionService : IAttributionDeviceId
{
    void SetDebugMode(bool enabled);

    /// <summary>Sets the service up; the developer key is a secret and is never logged.</summary>
    void Initialize(string developerKey, string applicationId, IConversionDataReceiver receiver);

    void Start();

    void AnonymizeUser(bool anonymize);

    void SendEvent(string name, Dictionary<string, string> values);
}
