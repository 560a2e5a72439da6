namespace Korvel.Core.Services;

/// <summary>Where the device is, as the IP-geolocation service answers (properties matched by name, any letter case).</summary>
public sealed class GeoData
{
    public const string SuccessResult = "success";

    public bool IsInited { get; set; }

    public bool InEu { get; set; }

    public bool InCn { get; set; }

    public string? Country { get; set; }

    public string? CountryCode { get; set; }
}
