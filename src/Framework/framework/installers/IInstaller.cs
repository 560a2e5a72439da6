using StickyBlob.Engine.Injection;

namespace Korvel.Core.Installers;

/// <summary>Something that fills a container with bindings; it runs once, when its container is built.</summary>
public interface IInstaller
{
    void InstallBindings(DiContainer container);
}
