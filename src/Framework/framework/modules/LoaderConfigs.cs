using Korvel.Core.Installers;
using StickyBlob.Engine.Injection;

namespace Modules.Core.Modules.Scripts.Modules;

/// <summary>
/// The boot configuration the modules read (built-in asset "LoaderConfigs", order -50): every module configuration
/// and the module shown at the end of boot. Installing it binds the modules controller, every module's configs and
/// installer, and then the meta-core installer.
/// </summary>
public class LoaderConfigs : ConfigInstaller
{
    public const string RESOURCE_NAME = "LoaderConfigs";
    public const int ORDER = -50;

    // Authored.
    private LoadingModuleConfig? m_mainModuleConfig;
    private List<LoadingModuleConfig> m_configs = new();
    private string? m_mainModuleName;

    public override int Order => ORDER;

    public LoadingModuleConfig? MainModuleConfig
    {
        get => m_mainModuleConfig;
        set => m_mainModuleConfig = value;
    }

    /// <summary>The class name of the module shown at the end of boot, picked from <see cref="Configs"/> when the assets are read.</summary>
    public string? MainModuleName
    {
        get => m_mainModuleName;
        set => m_mainModuleName = value;
    }

    public List<LoadingModuleConfig> Configs
    {
        get => m_configs;
        set => m_configs = value ?? new List<LoadingModuleConfig>();
    }

    /// <summary>Registers <see cref="OnPreInstallProjectContext"/> with the project context (at application start).</summary>
    public static void ProjectContextRegistration(ProjectContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        context.PreInstall += OnPreInstallProjectContext;
    }

    /// <summary>
    /// Puts the "LoaderConfigs" asset first among the configuration-asset installers, adds the optional
    /// "ConfigsInstaller" asset, and sorts them by order.
    /// </summary>
    public static void OnPreInstallProjectContext(ProjectContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var loader = Load(context);
        if (loader is null)
        {
            return;
        }
        context.ConfigInstallers.Insert(0, loader);
        if (ConfigsInstaller.Load(context) is { } configs)
        {
            context.ConfigInstallers.Add(configs);
        }
        context.SortConfigInstallers();
    }

    /// <summary>Reads the built-in asset; a missing or broken one stops the build of the container.</summary>
    public static LoaderConfigs? Load(ProjectContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        return context.LoadBuiltIn<LoaderConfigs>(RESOURCE_NAME, required: true);
    }

    /// <summary>Reads the assets each module configuration names, and picks the main module by name when one is given.</summary>
    public override void ResolveAssets(ProjectContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        foreach (var config in m_configs)
        {
            config?.ResolveAssets(context);
        }
        if (!string.IsNullOrEmpty(m_mainModuleName))
        {
            m_mainModuleConfig = m_configs.FirstOrDefault(c => c?.Name == m_mainModuleName);
            if (m_mainModuleConfig is null)
            {
                StickyBlob.Engine.Logging.Log.Error($"{RESOURCE_NAME}: no module configuration is named '{m_mainModuleName}'; boot shows no main module");
            }
        }
    }

    public override void InstallBindings(DiContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        container.BindInstance(this);
        container.BindInterfacesAndSelfTo<ModulesController>().FromNew().AsSingle();
        foreach (var config in m_configs)
        {
            config?.InstallConfigs(container);
        }
        foreach (var config in m_configs)
        {
            config?.InstallBindings(container);
        }
        foreach (var config in m_configs)
        {
            if (config is not null)
            {
                container.QueueForInject(config);
            }
        }
        new MetaCoreInstaller().InstallBindings(container);
    }
}
