using Korvel.Core.Commands;
using StickyBlob.Engine.Injection;

namespace Korvel.Core.Modules.Tests.Commands;

/// <summary>A real container with the command factories bound, as the core installer binds them.</summary>
internal static class CommandContainer
{
    public static DiContainer Create()
    {
        var container = new DiContainer();
        container.BindCommandFactories();
        return container;
    }
}
