using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;

namespace Modules.Core.Modules.Scripts.Modules;

/// <summary>
/// The object that owns a loaded module's child container: the root of a template instance, or an object made in a
/// module's scene. Destroying it tears the container down, which unregisters the module.
/// </summary>
public sealed class ModuleContext : Component
{
    /// <summary>The module's child container of the project container.</summary>
    public DiContainer? Container { get; internal set; }

    /// <summary>Gives back what made the context (a template instance and its asset); null for scenes.</summary>
    internal Action? Release { get; set; }

    /// <summary>Tears the container down now (the module leaves the registry at once), then frees the object.</summary>
    public void Unload()
    {
        DisposeContainer();
        var release = Release;
        Release = null;
        if (release is not null)
        {
            release();
        }
        else if (!GameObject.IsDestroyed)
        {
            World.Destroy(GameObject);
        }
    }

    protected override void OnDestroy()
    {
        Release = null;
        DisposeContainer();
    }

    private void DisposeContainer()
    {
        var container = Container;
        Container = null;
        if (container is null || container.IsDisposed)
        {
            return;
        }
        try
        {
            container.Dispose();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"ModuleContext '{Name}': disposing the module container failed");
        }
    }
}
