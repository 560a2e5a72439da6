using Korvel.Core.RemoteConfigs;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;

namespace Korvel.Core.Analytics;

/// <summary>
/// Binds the analytics services behind the hub: the desktop services, their starters, one adapter per service, and
/// the user-acquisition milestones. Call it once into the project container, after the hub, the storage and (for the
/// remote-config adapter) the remote-config manager are bound, and before the container starts.
/// </summary>
public static class AnalyticsBackendsInstaller
{
    /// <summary>Binds everything; the returned objects (also bound as <see cref="IDisposable"/>) leave the hub when the container is disposed.</summary>
    public static InstalledAnalytics Install(DiContainer container, World world, AnalyticsSettings settings)
    {
        var installed = new InstalledAnalytics(world);
        container.Bind(typeof(InstalledAnalytics), typeof(IDisposable)).FromInstance(installed).AsSingle();
        var hub = container.HasBinding<KorvelAdsAnalytics>() ? container.Resolve<KorvelAdsAnalytics>() : KorvelAdsAnalytics.Instance;

        var attribution = new DesktopAttribution(settings.AttributionDeviceId);
        container.Bind(typeof(IAttributionService), typeof(IAttributionDeviceId)).FromInstance(attribution).AsSingle();
        container.Bind<IAppMetricsService>().FromInstance(new DesktopAppMetrics()).AsSingle();
        container.Bind<ISocialAnalyticsService>().FromInstance(new DesktopSocialAnalytics()).AsSingle();
        container.Bind<IRemoteConfigAnalytics>().FromInstance(new DesktopRemoteConfigAnalytics()).AsSingle();
        container.Bind<AppsFlyerConfig>().FromInstance(settings.Attribution).AsSingle();

        var facebook = Create<FacebookManager>(container, installed, null);
        container.Bind<FacebookManager>().FromInstance(facebook).AsSingle();
        Create<AppsFlyerManager>(container, installed, null);

        Create<AppMetricaAnalyticsManager>(container, installed, m => m.Hub = hub);
        Create<AppsflyerAnalyticsManager>(container, installed, m => m.Hub = hub);
        Create<FacebookAnalyticsManager>(container, installed, m => m.Hub = hub);
        if (container.HasBinding<FirebaseManager>())
        {
            Create<FirebaseAnalyticsManager>(container, installed, m => m.Hub = hub);
        }

        if (string.IsNullOrWhiteSpace(settings.EventsUrl))
        {
            Log.Info("Product analytics: no events address is set; the adapter is not installed");
        }
        else
        {
            var service = new HttpProductAnalytics(settings.Events);
            container.Bind(typeof(IProductAnalyticsService), typeof(HttpProductAnalytics), typeof(IDisposable)).FromInstance(service).AsSingle();
            Create<AmplitudeAnalyticsManager>(container, installed, m =>
            {
                m.Hub = hub;
                m.ProdUrl = settings.EventsUrl;
                m.DevUrl = settings.EventsDevUrl;
                m.AmplitudeKey = settings.EventsApiKey;
            });
        }

        if (settings.EnableUaEvents)
        {
            container.BindInterfacesAndSelfTo<UAEventsController>().FromNew().AsSingle().NonLazy();
        }
        return installed;
    }

    private static T Create<T>(DiContainer container, InstalledAnalytics installed, Action<T>? setUp) where T : Component, new()
    {
        var go = installed.World.CreateGameObject(typeof(T).Name);
        installed.Objects.Add(go);
        go.SetActive(false);
        var component = go.AddComponent<T>();
        setUp?.Invoke(component);
        container.InjectGameObject(go);
        go.SetActive(true);
        return component;
    }
}

/// <summary>The service objects one install made; disposing them takes the adapters off the process-wide hub.</summary>
public sealed class InstalledAnalytics : IDisposable
{
    internal InstalledAnalytics(World world) => World = world;

    public World World { get; }

    public List<GameObject> Objects { get; } = new();

    public T? Find<T>() where T : Component => Objects.Select(o => o.IsDestroyed ? null : o.GetComponent<T>()).FirstOrDefault(c => c is not null);

    public void Dispose()
    {
        foreach (var go in Objects)
        {
            if (!go.IsDestroyed)
            {
                World.DestroyImmediate(go);
            }
        }
        Objects.Clear();
    }
}
