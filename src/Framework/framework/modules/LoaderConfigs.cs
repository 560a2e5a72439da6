using StickyBlob.Engine.Content;

namespace Modules.Core.Modules.Scripts.Modules;

/// <summary>The boot configuration the modules read: every module configuration and the module shown at the end of boot.</summary>
public class LoaderConfigs : ConfigAsset
{
    // Authored.
    private LoadingModuleConfig? m_mainModuleConfig;
    private List<LoadingModuleConfig> m_configs = new();

    public LoadingModuleConfig? MainModuleConfig
    {
        get => m_mainModuleConfig;
        set => m_mainModuleConfig = value;
    }

    public List<LoadingModuleConfig> Configs
    {
        get => m_configs;
        set => m_configs = value ?? new List<LoadingModuleConfig>();
    }
}
