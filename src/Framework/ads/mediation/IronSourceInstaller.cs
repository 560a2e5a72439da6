using Korvel.Core.Waiters;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;

namespace Korvel.Core.Ads;

/// <summary>
/// Installs the mediation backend. In the authoring environment (the desktop) it binds only its config and its
/// service, so the simulator stays the <see cref="IAds"/>; elsewhere it replaces the bound <see cref="IAds"/> with
/// <see cref="IronSourceAdManager"/> and adds its boot waiter (order −999).
/// </summary>
public static class IronSourceInstaller
{
    public static void Install(DiContainer container, AbstractAdConfig adConfig, IMediationNetwork network, bool isAuthoringEnvironment)
    {
        ArgumentNullException.ThrowIfNull(container);
        ArgumentNullException.ThrowIfNull(adConfig);
        ArgumentNullException.ThrowIfNull(network);
        container.Unbind<AbstractAdConfig>();
        container.Bind<AbstractAdConfig>().FromInstance(adConfig).AsSingle();
        container.Unbind<IMediationNetwork>();
        container.Bind<IMediationNetwork>().FromInstance(network).AsSingle();
        if (isAuthoringEnvironment)
        {
            return;
        }
        container.Unbind<IAds>();
        container.BindInterfacesAndSelfTo<IronSourceAdManager>().FromNew().AsCached();
        container.Bind<IWaiter>().To<IronSourceInitializer>().FromNew().AsCached();
        Log.Info($"Ads: the mediation backend is installed ({network.PluginVersion})");
    }
}
