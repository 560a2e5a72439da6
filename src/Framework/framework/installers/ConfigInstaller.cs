using Korvel.Core.Utils;
using StickyBlob.Engine.Content;
using StickyBlob.Engine.Injection;

namespace Korvel.Core.Installers;

/// <summary>
/// Base of the configuration-asset installers of the project container: authored data that installs bindings,
/// sorted by <see cref="Order"/> (lowest first). The assets it names by id are read when it is taken into a
/// <see cref="ProjectContext"/>, before anything installs.
/// </summary>
public abstract class ConfigInstaller : ConfigAsset, IInstaller, IOrder
{
    public virtual int Order => 0;

    /// <summary>Reads the assets this installer names (the built-in resources of start-up); a missing one is logged and left out.</summary>
    public virtual void ResolveAssets(ProjectContext context)
    {
    }

    public abstract void InstallBindings(DiContainer container);
}
