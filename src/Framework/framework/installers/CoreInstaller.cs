using Korvel.Core.Ads;
using Korvel.Core.Analytics;
using Korvel.Core.Commands;
using Korvel.Core.Data;
using Korvel.Core.Waiters;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Signals;

namespace Korvel.Core.Installers;

/// <summary>
/// The first installer of the project container: the signal bus, the command factories, storage, the default ad
/// and analytics services (later installers replace them) and the waiters controller.
/// </summary>
public sealed class CoreInstaller : IInstaller
{
    /// <summary>Registers <see cref="OnPreInstallProjectContext"/> with the project context (at application start).</summary>
    public static void ProjectContextRegistration(ProjectContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        context.PreInstall += OnPreInstallProjectContext;
    }

    /// <summary>
    /// Puts a new core installer first among the code-only installers, adds the "CoreLoaderConfigs" asset to the
    /// configuration-asset installers (sorted by order) and its installer templates to the template installers.
    /// </summary>
    public static void OnPreInstallProjectContext(ProjectContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        context.Installers.Insert(0, new CoreInstaller());
        var core = CoreLoaderConfigs.Load(context);
        if (core is null)
        {
            return;
        }
        context.ConfigInstallers.Add(core);
        context.SortConfigInstallers();
        context.TemplateInstallers.AddRange(core.TemplateInstallers);
    }

    public void InstallBindings(DiContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        SignalBusInstaller.Install(container);
        container.BindCommandFactories();
        BindAdsDefaults(container);
        container.Bind<IStorage>().To<Storage>().FromNew().AsSingle();
        BindAnalyticsDefaults(container);
        container.BindInterfacesAndSelfTo<WaitersController>().FromNew().AsSingle().NonLazy();
    }

    /// <summary>The ad service every build starts with: the simulator and its config; the mediation installer replaces it.</summary>
    public static void BindAdsDefaults(DiContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        AdsInstaller.BindSimulator(container);
    }

    /// <summary>The analytics service every build starts with: the dummy, replaced by the analytics installers.</summary>
    public static void BindAnalyticsDefaults(DiContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        container.Bind<IAnalytics>().To<KorvelAnalitycsDummy>().FromNew().AsCached();
    }
}
