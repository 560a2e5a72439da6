/*
 * Turns one module configuration into load commands and reports their combined outcome as its own.
 * Execute first applies the start-up filter, then fills a sequence from either the template
 * factory or the scene factory. The sequence's completion result is passed on through OnCompleted.
 */
using Korvel.Core.Commands;
using StickyBlob.Engine.Injection;

namespace Modules.Core.Modules.Scripts.Modules;

/// <summary>Loads one module by its configuration: its template when the reference is valid, else its scenes in order.</summary>
public sealed class LoadModuleByConfigCommand : AbstractCommand
{
    private readonly LoadingModuleConfig _config;
    private readonly bool _onStart;
    private readonly LoadModuleTemplateCommand.Factory _templateFactory;
    private readonly LoadModuleSceneCommand.Factory _sceneFactory;

    public LoadModuleByConfigCommand(
        LoadingModuleConfig config,
        bool onStart,
        LoadModuleTemplateCommand.Factory templateFactory,
        LoadModuleSceneCommand.Factory sceneFactory)
    {
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _onStart = onStart;
        _templateFactory = templateFactory;
        _sceneFactory = sceneFactory;
    }

    public LoadingModuleConfig Config => _config;

    public override void Execute()
    {
        // A skipped module reports success, so it does not count as a failed load. With _onStart
        // true, UnloadOnHide (4 & 2 = 0) is skipped and All (6 & 2 = 2) loads; with it false the
        // flag is ignored.
        if (_onStart && !_config.LoadOnStart)
        {
            OnCompleted(true);
            return;
        }
        var sequence = new SequenceCommand();
        if (_config.IsAssetRefValid)
        {
            // A template wins: the scenes list is then ignored.
            sequence.Add(_templateFactory.Create(_config.ModuleRef!));
        }
        else
        {
            foreach (var scene in _config.Scenes)
            {
                sequence.Add(_sceneFactory.Create(scene));
            }
        }
        // Subscribed before Execute because a child can complete synchronously, as a scene without
        // a name does.
        sequence.Completed += (_, ok) => OnCompleted(ok);
        sequence.Execute();
    }

    public override string ToString() => $"{nameof(LoadModuleByConfigCommand)}({_config.Name})";

    public class Factory : Factory<LoadingModuleConfig, bool, LoadModuleByConfigCommand>
    {
    }
}
