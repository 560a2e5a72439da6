using Korvel.Core.Commands;
using StickyBlob.Engine.Assets;
using StickyBlob.Engine.Content;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;

namespace Korvel.Core.Installers;

/// <summary>
/// An installer component that binds a service from a template: the service is the component found on a
/// new copy of the template, made when the container starts.
/// </summary>
public abstract class TemplateInstaller : Component
{
    /// <summary>The container this installer fills.</summary>
    [Inject]
    public DiContainer Container { get; set; } = null!;

    [Inject]
    public AssetDatabase Assets { get; set; } = null!;

    /// <summary>Loads what <see cref="InstallBindings"/> needs; run it before the container is built. Nothing by default.</summary>
    public virtual AbstractCommand Prepare() => new ActionCommand(done => done(true));

    /// <summary>As <see cref="Prepare"/>, now, on the calling thread (the project container installs before any frame runs).</summary>
    public virtual bool PrepareNow() => true;

    public abstract void InstallBindings();

    /// <summary>Binds the run-time type of the template's <typeparamref name="TComponent"/> and its interfaces in this installer's container.</summary>
    public void BindTemplate<TComponent>(TemplateAsset? template)
        where TComponent : class =>
        BindTemplate<TComponent>(Container, Assets, template);

    /// <summary>
    /// Binds the run-time type of the <typeparamref name="TComponent"/> that <paramref name="template"/> carries, and
    /// its interfaces, to that component on a new copy of the template (one, made when the container starts).
    /// Without a template or such a component the binding fails when the container starts, naming the template.
    /// </summary>
    public static void BindTemplate<TComponent>(DiContainer container, AssetDatabase assets, TemplateAsset? template)
        where TComponent : class
    {
        ArgumentNullException.ThrowIfNull(container);
        ArgumentNullException.ThrowIfNull(assets);
        var componentType = template?.FindComponentType(typeof(TComponent));
        if (template is null || componentType is null)
        {
            var problem = template is null
                ? $"no template to bind {typeof(TComponent).Name} from"
                : $"template '{template.File}' carries no {typeof(TComponent).Name}";
            Log.Error($"TemplateInstaller: {problem}");
            container.Bind<TComponent>()
                .FromMethod(_ => throw new InjectionException($"TemplateInstaller: {problem}"))
                .AsSingle()
                .NonLazy();
            return;
        }
        container.BindInterfacesAndSelfTo(componentType)
            .FromComponentInNewPrefab(() => assets.Instantiate(template)!)
            .AsSingle()
            .NonLazy();
    }
}
