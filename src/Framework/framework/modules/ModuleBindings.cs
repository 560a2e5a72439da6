using StickyBlob.Engine.Animation;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;

namespace Modules.Core.Modules.Scripts.Modules;

/// <summary>Finds the modules, companions and state behaviours of loaded content and binds them in the module's container.</summary>
public static class ModuleBindings
{
    public const int UnknownOrder = int.MaxValue;

    /// <summary>
    /// Binds every state behaviour of every animator under the roots, runs every scene installer component under them, then every <see cref="BaseModule"/> under them —
    /// modules before views before UIs, so companions can be injected with their module — and a <see cref="Registrator"/>.
    /// </summary>
    public static void ExtraBindingsFromSceneObjects(DiContainer container, IReadOnlyList<GameObject> rootObjs)
    {
        ArgumentNullException.ThrowIfNull(container);
        ArgumentNullException.ThrowIfNull(rootObjs);
        var components = new List<BaseModule>();
        var animators = new List<Animator>();
        foreach (var root in rootObjs)
        {
            animators.Clear();
            root.GetComponentsInChildren(animators, includeInactive: true);
            foreach (var animator in animators)
            {
                if (animator.Controller is not AnimatorStateGraph graph)
                {
                    continue;
                }
                foreach (var behaviour in graph.Behaviours)
                {
                    var type = behaviour.GetType();
                    container.Bind(type.GetInterfaces().Prepend(type).ToArray()).FromInstance(behaviour);
                    container.QueueForInject(behaviour);
                }
            }
        }
        // Scene installers (components that are installers) bind what the scene holds before its modules bind.
        var sceneInstallers = new List<Korvel.Core.Installers.IInstaller>();
        foreach (var root in rootObjs)
        {
            root.GetComponentsInChildren(sceneInstallers, includeInactive: true);
        }
        foreach (var installer in sceneInstallers)
        {
            installer.InstallBindings(container);
        }
        foreach (var root in rootObjs)
        {
            var found = new List<BaseModule>();
            root.GetComponentsInChildren(found, includeInactive: true);
            components.AddRange(found);
        }
        var ordered = components.Select(c => (Component: c, Order: ClassOrder(c))).OrderBy(x => x.Order).ToList();
        foreach (var (component, _) in ordered)
        {
            component.InstallBindings(container);
        }
        container.BindInterfacesAndSelfTo<Registrator>().FromNew().AsSingle();
        container.BindExecutionOrder<Registrator>(-1);
    }

    /// <summary>1 for modules, 2 for views, 3 for UIs; anything else (a bare Module or ModuleViewBase too) is logged and last.</summary>
    public static int ClassOrder(BaseModule component)
    {
        ArgumentNullException.ThrowIfNull(component);
        var type = component.GetType();
        if (type.IsSubclassOf(typeof(Module)))
        {
            return 1;
        }
        if (type.IsSubclassOf(typeof(ModuleViewBase)))
        {
            return 2;
        }
        if (typeof(DependedUiBase).IsAssignableFrom(type))
        {
            return 3;
        }
        Log.Error("Unknown base type for " + type.FullName);
        return UnknownOrder;
    }
}
