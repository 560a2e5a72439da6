using Korvel.Core.Commands;
using Korvel.Core.Waiters;
using Korvel.GameCore.States;
using R3;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;

namespace Modules.Core.Modules.Scripts.Modules;

/// <summary>
/// The single entry point of the module system: modules are addressed by class name, loaded on demand before they
/// show, asked through their validator whether they may show, hidden, and unloaded when configured to.
/// </summary>
public class ModulesController : IModuleLauncher
{
    private const string ManyModulesMessage = "Found many modules for ";

    private readonly Dictionary<Module, IDisposable> m_subscribes = new();

    public ModulesController()
    {
        Container = new ModulesContainer();
        Loader = new ModulesLoader();
    }

    public event Action<Module>? ModuleAddedEvent;

    public event Action<Module>? ModuleRemoveEvent;

    public event Action<Module>? OnModuleShowEvent;

    public event Action<Module>? OnModuleHideEvent;

    [Inject]
    public LoaderConfigs LoaderConfigs { get; set; } = null!;

    [Inject]
    public MacroCommandsFactory MacroCommandsFactory { get; set; } = null!;

    [Inject]
    public LoadModuleByConfigCommand.Factory LoadModuleByConfigFactory { get; set; } = null!;

    [Inject]
    public ActionCommand.Factory ActionCommandFactory { get; set; } = null!;

    [Inject(Optional = true)]
    public IWaitersController? WaitersController { get; set; }

    public ModulesContainer Container { get; }

    public ModulesLoader Loader { get; }

    public LoadingModuleConfig? MainModuleConfig => LoaderConfigs?.MainModuleConfig;

    /// <summary>Runs after the controller's own injection: the registry and the loader get theirs.</summary>
    [Inject]
    public void Init(DiContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        container.Inject(Container);
        container.Inject(Loader);
    }

    public AbstractCommand GetModulesLoader(bool onStart) => Loader.GetModulesLoader(onStart);

    public AbstractCommand GetWaitersLoader()
    {
        if (WaitersController is null)
        {
            Log.Error("ModulesController: no waiters controller is bound; nothing to wait for");
            return ActionCommandFactory.Create(done => done(true));
        }
        return WaitersController.GetWaitersLoader();
    }

    /// <summary>
    /// For a registered module, a command that completes at once and then hands <paramref name="callback"/> the module's
    /// configuration; otherwise the loader's command (the callback then runs at the end of a following frame).
    /// </summary>
    public AbstractCommand GetModuleLoader(string moduleName, Action<LoadingModuleConfig?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (Container.TryGetContainer(moduleName) is not null)
        {
            var config = Loader.GetLoadModuleConfig(moduleName);
            var command = ActionCommandFactory.Create(done => done(true));
            command.Completed += (_, _) => callback(config);
            return command;
        }
        return Loader.GetModuleLoader(moduleName, c => callback(c));
    }

    public bool IsCanShow(string moduleName, BaseModule.AbstractArgs? args)
    {
        var config = Loader.GetLoadModuleConfig(moduleName);
        return config is not null && config.IsCanShow(args);
    }

    /// <summary>
    /// False when no configuration has that name or its validator refuses. Otherwise starts loading the module when it
    /// is not registered and returns true; the module shows once loaded (a registered one within this call).
    /// </summary>
    public bool TryShowModule(string moduleName, BaseModule.AbstractArgs? args = null)
    {
        if (!IsCanShow(moduleName, args))
        {
            return false;
        }
        var command = GetModuleLoader(moduleName, config => ShowLoaded(config?.Name ?? moduleName, args));
        command.Execute();
        return true;
    }

    public bool TryShowModule(LoadingModuleConfig loadingConfig, BaseModule.AbstractArgs? args = null)
    {
        ArgumentNullException.ThrowIfNull(loadingConfig);
        return TryShowModule(loadingConfig.Name, args);
    }

    /// <summary>The game states' form: arguments that are not module show arguments are refused and logged.</summary>
    bool IModuleLauncher.TryShowModule(string moduleName, object? args)
    {
        if (args is null or BaseModule.AbstractArgs)
        {
            return TryShowModule(moduleName, (BaseModule.AbstractArgs?)args);
        }
        Log.Error($"ModulesController: '{moduleName}' cannot show with a {args.GetType().Name}; show arguments derive from BaseModule.AbstractArgs");
        return false;
    }

    [Obsolete("Use TryShowModule")]
    public void ShowModule(string moduleName, BaseModule.AbstractArgs? args = null) => TryShowModule(moduleName, args);

    [Obsolete("Use TryShowModule")]
    public void ShowModule(LoadingModuleConfig loadingConfig, BaseModule.AbstractArgs? args = null) => TryShowModule(loadingConfig, args);

    public void TryHideModule(Module? module)
    {
        if (module is not null && module.IsShowed.Value)
        {
            HideModule(module);
        }
    }

    /// <summary>Hides the named module when it is shown; a name that is not registered is logged and changes nothing.</summary>
    public void TryHideModule(string moduleName)
    {
        if (Lookup(moduleName) is { } module)
        {
            TryHideModule(module);
        }
    }

    /// <summary>Hides the module (even one that is not shown) and unloads it when its configuration says so.</summary>
    public void HideModule(Module module)
    {
        ArgumentNullException.ThrowIfNull(module);
        module.Hide();
        Loader.TryUnloadModule(module);
    }

    public void HideModule(string moduleName)
    {
        if (Lookup(moduleName) is { } module)
        {
            HideModule(module);
        }
    }

    /// <summary>Registers the module bound in <paramref name="container"/> (called by its <see cref="Registrator"/>).</summary>
    public void AddModuleFromContainer(DiContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        var modules = container.ResolveAll<Module>();
        if (modules.Count == 0)
        {
            Log.Error($"ModulesController: no module is bound in container {container.GetHashCode()}");
            return;
        }
        if (modules.Count > 1)
        {
            Log.Error(ManyModulesMessage + container.GetHashCode() + " that: " + string.Join(", ", modules.Select(m => m.TypeName)));
        }
        var module = modules[0];
        // Several companions would make a single resolve fail; the first one serves, like the first module.
        var view = container.ResolveAll<ModuleViewBase>().FirstOrDefault();
        var ui = container.ResolveAll<DependedUiBase>().FirstOrDefault();
        if (!Container.AddModuleFromContainer(container, new Container(module, view, ui)))
        {
            return;
        }
        m_subscribes[module] = module.IsShowed.Skip(1).Subscribe(shown =>
        {
            if (shown)
            {
                SafeCallbacks.InvokeEach(OnModuleShowEvent, module, static m => $"A module-shown listener ({m.Name}) failed");
            }
            else
            {
                SafeCallbacks.InvokeEach(OnModuleHideEvent, module, static m => $"A module-hidden listener ({m.Name}) failed");
            }
        });
        SafeCallbacks.InvokeEach(ModuleAddedEvent, module, static m => $"A module-added listener ({m.Name}) failed");
    }

    /// <summary>Removes the module of <paramref name="container"/> (called when its container is torn down).</summary>
    public void RemoveModule(DiContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        var module = Container.GetModule(container);
        if (module is null)
        {
            return;
        }
        SafeCallbacks.InvokeEach(ModuleRemoveEvent, module, static m => $"A module-removed listener ({m.Name}) failed");
        if (m_subscribes.Remove(module, out var handle))
        {
            handle.Dispose();
        }
        Container.RemoveContainer(container);
    }

    private void ShowLoaded(string moduleName, BaseModule.AbstractArgs? args)
    {
        // A failed load leaves nothing to show: say so instead of failing on the lookup.
        var module = Container.TryGetModule(moduleName);
        if (module is null)
        {
            Log.Error(ModulesContainer.NotFound(typeof(Module), moduleName) + "; it did not load, so it is not shown");
            return;
        }
        module.Show(args);
    }

    private Module? Lookup(string moduleName)
    {
        var module = Container.TryGetModule(moduleName);
        if (module is null)
        {
            Log.Error(ModulesContainer.NotFound(typeof(Module), moduleName));
        }
        return module;
    }
}
