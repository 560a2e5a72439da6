namespace Korvel.Core.Analytics;

/// <summary>The attribution service's id of this device; a secret: never logged.</summary>
public interface IAttributionDeviceId
{
    string? DeviceId { get; }
}
