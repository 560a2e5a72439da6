using Korvel.Core.Installers;
using StickyBlob.Engine.Assets;
using StickyBlob.Engine.Content;
using StickyBlob.Engine.Injection;

namespace Modules.Core.Modules.Scripts.Modules;

/// <summary>How one module is found (a template, else its scenes), when it loads, and whether it may show.</summary>
public class LoadingModuleConfig : ConfigAsset
{
    // Authored.
    private ModuleShowValidator? m_validator;
    private ScriptableModuleInstaller? m_installer;
    private ConfigAsset[] m_configs = Array.Empty<ConfigAsset>();
    private string m_name = "ModuleName";
    private Mode m_loadMode = Mode.UnloadOnHide;
    private List<SceneLoadingSettings> m_scenes = new();
    private ModuleAssetReference? m_moduleRef;

    // Authored by asset id: content cannot nest these abstract assets, so it names them.
    private AssetReference? m_validatorAsset;
    private AssetReference? m_installerAsset;
    private List<AssetReference> m_configAssets = new();

    [Flags]
    public enum Mode
    {
        None = 0,
        LoadOnStart = 2,
        UnloadOnHide = 4,
        All = 6,
    }

    public bool LoadOnStart => (m_loadMode & Mode.LoadOnStart) != 0;

    /// <summary>The class name of the module component (not the asset's address, which stays on <see cref="ConfigAsset.Name"/>).</summary>
    public new string Name
    {
        get => m_name;
        set => m_name = value ?? string.Empty;
    }

    public Mode LoadMode
    {
        get => m_loadMode;
        set => m_loadMode = value;
    }

    public List<SceneLoadingSettings> Scenes
    {
        get => m_scenes;
        set => m_scenes = value ?? new List<SceneLoadingSettings>();
    }

    public bool IsAssetRefValid => m_moduleRef is not null && m_moduleRef.RuntimeKeyIsValid();

    public ModuleAssetReference? ModuleRef
    {
        get => m_moduleRef;
        set => m_moduleRef = value;
    }

    public ModuleShowValidator? Validator
    {
        get => m_validator;
        set => m_validator = value;
    }

    public ScriptableModuleInstaller? Installer
    {
        get => m_installer;
        set => m_installer = value;
    }

    public IReadOnlyList<ConfigAsset> Configs
    {
        get => m_configs;
        set => m_configs = value?.ToArray() ?? Array.Empty<ConfigAsset>();
    }

    /// <summary>The validator's asset id, read by <see cref="ResolveAssets"/>.</summary>
    public AssetReference? ValidatorAsset
    {
        get => m_validatorAsset;
        set => m_validatorAsset = value;
    }

    /// <summary>The installer's asset id, read by <see cref="ResolveAssets"/>.</summary>
    public AssetReference? InstallerAsset
    {
        get => m_installerAsset;
        set => m_installerAsset = value;
    }

    /// <summary>The configs' asset ids, read by <see cref="ResolveAssets"/> and added to <see cref="Configs"/>.</summary>
    public List<AssetReference> ConfigAssets => m_configAssets;

    /// <summary>Reads the validator, installer and configs named by asset id into their fields (the first two when not set already).</summary>
    public void ResolveAssets(ProjectContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var owner = $"Module configuration '{m_name}'";
        m_validator ??= context.LoadReferenced<ModuleShowValidator>(m_validatorAsset, owner);
        m_installer ??= context.LoadReferenced<ScriptableModuleInstaller>(m_installerAsset, owner);
        if (m_configAssets.Count == 0)
        {
            return;
        }
        var configs = m_configs.ToList();
        foreach (var reference in m_configAssets)
        {
            if (context.LoadReferenced<ConfigAsset>(reference, owner) is { } config)
            {
                configs.Add(config);
            }
        }
        m_configs = configs.ToArray();
    }

    /// <summary>Runs after injection: the validator gets its injection too.</summary>
    [Inject]
    public void Init(DiContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        if (m_validator is not null)
        {
            container.QueueForInject(m_validator);
        }
    }

    public bool IsCanShow(BaseModule.AbstractArgs? args) => m_validator is null || m_validator.CanShow(args);

    /// <summary>Binds every asset of the configs list as its run-time type and all its interfaces, and queues it for injection.</summary>
    public void InstallConfigs(DiContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        foreach (var config in m_configs)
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

    public void InstallBindings(DiContainer container) => m_installer?.InstallBindings(container);

    public override string ToString() => $"{nameof(LoadingModuleConfig)}({m_name})";
}
