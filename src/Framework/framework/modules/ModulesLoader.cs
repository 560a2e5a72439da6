using Korvel.Core.Commands;
using Korvel.Core.Data;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;

namespace Modules.Core.Modules.Scripts.Modules;

/// <summary>Loads modules by configuration and unloads those configured to unload on hide.</summary>
public sealed class ModulesLoader
{
    private readonly Dictionary<LoadingModuleConfig, AbstractCommand> _loading = new();

    [Inject]
    public LoaderConfigs LoaderConfigs { get; set; } = null!;

    [Inject]
    public MacroCommandsFactory MacroCommandsFactory { get; set; } = null!;

    [Inject]
    public LoadModuleByConfigCommand.Factory LoadModuleByConfigFactory { get; set; } = null!;

    [Inject]
    public World World { get; set; } = null!;

    [Inject]
    public DiContainer ProjectContainer { get; set; } = null!;

    /// <summary>A sequence, not started: load every data model, then every module configuration in list order.</summary>
    public AbstractCommand GetModulesLoader(bool onStart)
    {
        var sequence = NewSequence();
        foreach (var model in ProjectContainer.ResolveAll<DataModel>())
        {
            sequence.Add(model.GetLoader());
        }
        foreach (var config in LoaderConfigs.Configs)
        {
            if (config is not null)
            {
                sequence.Add(LoadModuleByConfigFactory.Create(config, onStart));
            }
        }
        return sequence;
    }

    /// <summary>
    /// A load of the named module, not started; when it completes, with success or not, <paramref name="callback"/>
    /// runs at the end of a following frame. Without a configuration of that name the command completes with false.
    /// </summary>
    public AbstractCommand GetModuleLoader(string moduleName, Action<LoadingModuleConfig>? callback)
    {
        var config = GetLoadModuleConfig(moduleName);
        if (config is null)
        {
            Log.Error($"ModulesLoader: no module configuration named '{moduleName}'");
            return new ActionCommand(done => done(false));
        }
        var load = new ActionCommand(done =>
        {
            // A request while the module is loading waits for that load instead of making a second copy.
            if (_loading.TryGetValue(config, out var running))
            {
                running.Completed += (_, ok) => done(ok);
                return;
            }
            var command = LoadModuleByConfigFactory.Create(config, false);
            _loading[config] = command;
            command.Completed += (_, ok) =>
            {
                _loading.Remove(config);
                done(ok);
            };
            command.Execute();
        });
        if (callback is not null)
        {
            load.Completed += (_, _) => FrameDeferral.AtEndOfNextFrame(World, () => callback(config));
        }
        return load;
    }

    /// <summary>The configuration named <paramref name="moduleName"/>, or null; of two with one name the first is used, and logged.</summary>
    public LoadingModuleConfig? GetLoadModuleConfig(string moduleName)
    {
        LoadingModuleConfig? found = null;
        foreach (var config in LoaderConfigs.Configs)
        {
            if (config is null || !string.Equals(config.Name, moduleName, StringComparison.Ordinal))
            {
                continue;
            }
            if (found is not null)
            {
                Log.Error($"ModulesLoader: two module configurations are named '{moduleName}'; the first is used");
                return found;
            }
            found = config;
        }
        return found;
    }

    public void TryUnloadModule(Module module)
    {
        ArgumentNullException.ThrowIfNull(module);
        var config = GetLoadModuleConfig(module.TypeName);
        if (config is not null && (config.LoadMode & LoadingModuleConfig.Mode.UnloadOnHide) != 0)
        {
            UnloadModule(module, config);
        }
    }

    /// <summary>Destroys the template instance and releases its asset (template modules), then starts unloading the config's scenes.</summary>
    public void UnloadModule(Module module, LoadingModuleConfig config)
    {
        ArgumentNullException.ThrowIfNull(module);
        ArgumentNullException.ThrowIfNull(config);
        // The module leaves the registry now, so a show in the same frame loads it afresh; scenes go on a later frame.
        module.Context?.Unload();
        foreach (var settings in config.Scenes)
        {
            var scene = World.Scenes.GetSceneByName(settings.Name);
            if (scene is not null)
            {
                World.Scenes.UnloadSceneAsync(scene);
            }
        }
    }

    private MacroCommand NewSequence()
    {
        if (MacroCommandsFactory?.Create(MacroCommandType.Sequence) is { } sequence)
        {
            return sequence;
        }
        Log.Error("ModulesLoader: the macro commands factory gave no sequence; using a plain one");
        return new SequenceCommand();
    }
}
