using Korvel.Core.Installers;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;
using StickyBlob.Game.Gameplay.Cameras;
using StickyBlob.Game.Gameplay.Rendering;

namespace StickyBlob.Game.Wiring;

/// <summary>The game scene's installer: the scene's camera rig (and its light) for the levels shown in it.</summary>
public sealed class GameSceneInstaller : Component, IInstaller
{
    // Authored.
    internal CamerasManager? m_camerasManager;
    internal DirectionLightController? m_light;

    public void InstallBindings(DiContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        if (m_camerasManager is not null)
        {
            container.Bind<CamerasManager>().FromInstance(m_camerasManager).AsCached();
        }
        if (m_light is not null)
        {
            container.Bind<DirectionLightController>().FromInstance(m_light).AsCached();
        }
    }
}
