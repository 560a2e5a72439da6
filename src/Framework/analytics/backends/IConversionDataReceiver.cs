namespace Korvel.Core.Analytics;

/// <summary>Receives the attribution service's conversion data.</summary>
public interface IConversionDataReceiver
{
    void OnConversionDataSuccess(string conversionData);

    void OnConversionDataFail(string error);
}
