using StickyBlob.Engine.Core;

namespace Modules.Core.Modules.Scripts.Modules;

/// <summary>One scene of a module: its name and how it is loaded.</summary>
public sealed class SceneLoadingSettings
{
    // Authored.
    private LoadSceneMode m_mode = LoadSceneMode.Additive;
    private string m_name = string.Empty;

    public SceneLoadingSettings()
    {
    }

    public SceneLoadingSettings(string name, LoadSceneMode mode = LoadSceneMode.Additive)
    {
        m_name = name ?? string.Empty;
        m_mode = mode;
    }

    public LoadSceneMode Mode => m_mode;

    public string Name => m_name;

    public override string ToString() => $"{m_name} ({m_mode})";
}
