using StickyBlob.Engine.Injection;

namespace Modules.Core.Modules.Scripts.Modules;

/// <summary>Registers its container's module with the controller when the container starts, and removes it when torn down.</summary>
public sealed class Registrator : IInitializable, IDisposable
{
    private readonly DiContainer _container;
    private readonly ModulesController _modulesController;

    public Registrator(DiContainer container, ModulesController modulesController)
    {
        _container = container;
        _modulesController = modulesController;
    }

    public void Initialize() => _modulesController.AddModuleFromContainer(_container);

    public void Dispose() => _modulesController.RemoveModule(_container);
}
