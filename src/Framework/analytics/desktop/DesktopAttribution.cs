namespace Korvel.Core.Analytics;

/// <summary>
/// The desktop has no attribution service: it starts at once and counts events. Its device id is the one set in the
/// settings, else an anonymous one made for this run (only the first session of an installation reports it).
/// </summary>
public sealed class DesktopAttribution : IAttributionService
{
    public DesktopAttribution(string? deviceId = null) =>
        DeviceId = string.IsNullOrWhiteSpace(deviceId) ? Guid.NewGuid().ToString("N") : deviceId;

    public string? DeviceId { get; }

    public bool IsStarted { get; private set; }

    public bool IsAnonymized { get; private set; }

    public int Sent { get; private set; }

    public void SetDebugMode(bool enabled)
    {
    }

    public void Initialize(string developerKey, string applicationId, IConversionDataReceiver receiver)
    {
    }

    public void Start() => IsStarted = true;

    public void AnonymizeUser(bool anonymize) => IsAnonymized = anonymize;

    public void SendEvent(string name, Dictionary<string, string> values) => Sent++;
}
