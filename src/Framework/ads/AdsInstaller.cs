using StickyBlob.Engine.Injection;

namespace Korvel.Core.Ads;

/// <summary>
/// The ad bindings, in the order boot makes them: the core installer binds the simulator as the default
/// <see cref="IAds"/> (<see cref="BindSimulator"/>); a backend installer may replace it
/// (<see cref="IronSourceInstaller"/>); the module installer then wraps whichever is bound in
/// <see cref="KorvelAdsProxy"/> (<see cref="DecorateWithProxy"/>).
/// </summary>
public static class AdsInstaller
{
    /// <summary>Binds the simulator (with its config, a fresh one with the defaults unless given) as <see cref="IAds"/>.</summary>
    public static KorvelAdsSimulationConfig BindSimulator(DiContainer container, KorvelAdsSimulationConfig? config = null)
    {
        ArgumentNullException.ThrowIfNull(container);
        config ??= new KorvelAdsSimulationConfig();
        container.Bind<KorvelAdsSimulationConfig>().FromInstance(config).AsSingle();
        container.BindInterfacesAndSelfTo<KorvelAdsSimulator>().FromNew().AsSingle();
        return config;
    }

    /// <summary>Every <see cref="IAds"/> the container gives out is the proxy around the bound implementation.</summary>
    public static void DecorateWithProxy(DiContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        container.Decorate<IAds>().With<KorvelAdsProxy>();
    }
}
