using StickyBlob.Engine.Assets;
using StickyBlob.Engine.Content;
using StickyBlob.Engine.Injection;

namespace Korvel.Core.Installers;

/// <summary>
/// Binds a list of configuration assets (built-in asset "ConfigsInstaller", optional, order 0): each as its own
/// run-time type and all its interfaces, queued for injection. The assets are named by id in <c>m_configs</c>.
/// </summary>
public class ConfigsInstaller : ConfigInstaller
{
    public const string RESOURCE_NAME = "ConfigsInstaller";

    // Authored.
    protected List<AssetReference> m_configs = new();

    private readonly List<ConfigAsset> _configs = new();

    /// <summary>The configuration assets read from <c>m_configs</c> (and any added since).</summary>
    public List<ConfigAsset> Configs => _configs;

    /// <summary>Reads the optional built-in asset; null when the content has none.</summary>
    public static ConfigsInstaller? Load(ProjectContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        return context.LoadBuiltIn<ConfigsInstaller>(RESOURCE_NAME, required: false);
    }

    public override void ResolveAssets(ProjectContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        foreach (var reference in m_configs)
        {
            if (context.LoadReferenced<ConfigAsset>(reference, Name) is { } config)
            {
                _configs.Add(config);
            }
        }
    }

    public override void InstallBindings(DiContainer container) => InstallBindings(container, _configs);

    /// <summary>Binds every asset as its run-time type and all its interfaces (to that instance) and queues it for injection.</summary>
    public static void InstallBindings(DiContainer container, IEnumerable<ConfigAsset?> configs)
    {
        ArgumentNullException.ThrowIfNull(container);
        ArgumentNullException.ThrowIfNull(configs);
        foreach (var config in configs)
        {
            if (config is null)
            {
                continue;
            }
            var type = config.GetType();
            container.Bind(type.GetInterfaces().Prepend(type).ToArray()).FromInstance(config);
            container.QueueForInject(config);
        }
    }
}
