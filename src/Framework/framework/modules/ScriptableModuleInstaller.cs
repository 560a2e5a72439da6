using Korvel.Core.Data;
using StickyBlob.Engine.Content;
using StickyBlob.Engine.Injection;

namespace Modules.Core.Modules.Scripts.Modules;

/// <summary>A module's installer asset; it binds into the project container at boot.</summary>
public abstract class ScriptableModuleInstaller : ConfigAsset
{
    /// <summary>The container it last installed into.</summary>
    public DiContainer? Container { get; private set; }

    /// <summary>Remembers the container; subclasses call this first, then bind.</summary>
    public virtual void InstallBindings(DiContainer container) => Container = container ?? throw new ArgumentNullException(nameof(container));

    protected T BindData<T>() where T : DataModel, new() => DataModel.BindData<T>(RequireContainer());

    /// <summary>Binds a new T (debug option objects) as itself and its interfaces, made when the container starts.</summary>
    protected void InitDebug<T>() where T : class, new() =>
        RequireContainer().BindInterfacesAndSelfTo<T>().FromInstance(new T()).AsSingle().NonLazy();

    private DiContainer RequireContainer() =>
        Container ?? throw new InvalidOperationException($"{GetType().Name}: InstallBindings(container) has not run");
}
