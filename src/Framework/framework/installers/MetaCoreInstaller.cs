using Korvel.Core.Ads;
using Korvel.Core.Analytics;
using Korvel.Core.Assets;
using Korvel.Core.Data;
using Korvel.Core.Waiters;
using Modules.Core.Modules.Scripts.Model.User;
using Modules.Core.Modules.Scripts.Modules;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Signals;

namespace Korvel.Core.Installers;

/// <summary>
/// Installed at the end of the loader configs: the data models, the loading-command factories, the asset provider,
/// the decorators of the ad and analytics services, and the flag that leaves starting the waiters to boot.
/// </summary>
public sealed class MetaCoreInstaller : IInstaller
{
    public void InstallBindings(DiContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        DataModel.BindData<User>(container);
        foreach (var type in AutoBindDataModelTypes())
        {
            DataModel.BindData(container, type);
        }
        container.Bind<SaveDataCommand.Factory>().FromNew().AsSingle();
        container.Bind<LoadDataCommand.Factory>().FromNew().AsSingle();
        container.BindModuleCommandFactories();
        container.Bind<AssetsProvider>().FromNew().AsSingle();
        container.BindFactory<LoadAssetsCommand, LoadAssetsCommand.Factory>();
        DecorateServices(container);
        container.BindInstance(false).WithId(WaitersController.AUTO_START_WAITERS_ID);
        container.DeclareSignal<Modules.Core.Modules.Scripts.UI.Elements.CoinsAwaiter>().OptionalSubscriber();
    }

    /// <summary>The ads and analytics proxies around whichever services are bound.</summary>
    public static void DecorateServices(DiContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        AdsInstaller.DecorateWithProxy(container);
        container.Decorate<IAnalytics>().With<KorvelAnalyticsProxy>();
    }

    /// <summary>Every concrete data model marked <see cref="IAutoBindDataModel"/> in the loaded assemblies, by full name.</summary>
    public static IReadOnlyList<Type> AutoBindDataModelTypes()
    {
        var types = new List<Type>();
        var framework = typeof(DataModel).Assembly;
        var frameworkName = framework.GetName().Name;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            // Only the framework and what builds on it can hold a data model; the runtime's own assemblies are skipped.
            if (assembly.IsDynamic ||
                (assembly != framework && !assembly.GetReferencedAssemblies().Any(a => a.Name == frameworkName)))
            {
                continue;
            }
            Type[] candidates;
            try
            {
                candidates = assembly.GetTypes();
            }
            catch (System.Reflection.ReflectionTypeLoadException e)
            {
                candidates = e.Types.Where(t => t is not null).ToArray()!;
            }
            foreach (var type in candidates)
            {
                if (type is { IsClass: true, IsAbstract: false } && typeof(IAutoBindDataModel).IsAssignableFrom(type) && typeof(DataModel).IsAssignableFrom(type))
                {
                    types.Add(type);
                }
            }
        }
        return types.OrderBy(t => t.FullName, StringComparer.Ordinal).ToList();
    }
}
