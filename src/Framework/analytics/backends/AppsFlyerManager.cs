using Korvel.Core.Managers;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;

namespace Korvel.Core.Analytics;

/// <summary>Starts the attribution service once per run and receives its conversion data.</summary>
public sealed class AppsFlyerManager : RootSingletonManager<AppsFlyerManager>, IConversionDataReceiver
{
    [Inject]
    public AppsFlyerConfig Config { get; set; } = new();

    [Inject]
    public IAttributionService Service { get; set; } = null!;

    /// <summary>The bundle id is the application id on Android, the store id elsewhere.</summary>
    public bool IsAndroid { get; set; } = OperatingSystem.IsAndroid();

    protected override void Start()
    {
        if (Config.IsDebugging)
        {
            Service.SetDebugMode(true);
        }
        Service.Initialize(Config.Key, IsAndroid ? Config.AppId.m_bundleId : Config.AppId.m_appstoreAppId, this);
        Service.Start();
    }

    // What the conversion data says is not used; it may carry identifiers, so it is not logged.
    public void OnConversionDataSuccess(string conversionData) => Log.Debug("Attribution conversion data received");

    public void OnConversionDataFail(string error) => Log.Debug("Attribution conversion data failed");
}
