using Korvel.Core.Waiters;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;

namespace Korvel.Core.Services;

/// <summary>Binds the region lookup, its boot waiter (order 0) and the reachability probe.</summary>
public static class GeoLookupInstaller
{
    /// <summary>Binds the services and the waiter as an <see cref="IWaiter"/>; returns the waiter for a boot list that collects its own.</summary>
    public static IpApiWaiter Install(DiContainer container, World world, GeoLookupOptions options)
    {
        InstallServices(container, world, options);
        var waiter = new IpApiWaiter();
        container.Bind<IWaiter>().FromInstance(waiter).AsCached();
        container.QueueForInject(waiter);
        return waiter;
    }

    /// <summary>Only the lookup and the probe, for a boot whose waiter list already holds an <see cref="IpApiWaiter"/> asset.</summary>
    public static void InstallServices(DiContainer container, World world, GeoLookupOptions options)
    {
        container.Bind<GeoLookupOptions>().FromInstance(options).AsSingle();
        container.Bind<IpApiService>().FromInstance(new IpApiService(options, world.MainThread)).AsSingle();
        container.Bind<NetworkExtension>().FromInstance(new NetworkExtension(options, world.MainThread)).AsSingle();
    }
}
