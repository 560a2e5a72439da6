/*
 * Connects the scene's authored objects to the container and hands the state machine the graph
 * that drives the game. InstallBindings binds the level loader first, gets the graph from
 * ReadGraph, then binds and queues each behaviour before the state machine receives it. ReadGraph
 * resolves the asset database from the same container, so that has to be bound before this
 * installer runs. Without a graph or a state machine the level loader stays bound, but no state
 * is.
 */
using Korvel.Core.Installers;
using Korvel.GameCore.Levels;
using Korvel.GameCore.States;
using StickyBlob.Engine.Animation;
using StickyBlob.Engine.Assets;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;

namespace Korvel.GameCore.Main;

/// <summary>
/// The game-core scene's installer: reads the authored state graph (with the states the container's behaviour
/// registry knows), gives it to the scene's state machine and binds its states; binds the scene's level loader.
/// </summary>
public sealed class GameCoreSceneInstaller : Component, IInstaller
{
    // Authored.
    internal AssetReference? m_stateGraph;
    internal Animator? m_stateMachine;
    internal LevelLoader? m_levelLoader;

    public Animator? StateMachine => m_stateMachine;

    public LevelLoader? LevelLoader => m_levelLoader;

    public void InstallBindings(DiContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        if (m_levelLoader is not null)
        {
            container.Bind(typeof(LevelLoader), typeof(ILevelLoader)).FromInstance(m_levelLoader).AsSingle();
        }
        var graph = ReadGraph(container);
        if (graph is null || m_stateMachine is null)
        {
            Log.Error($"{nameof(GameCoreSceneInstaller)}: no state graph runs (graph {(graph is null ? "not read" : "read")}, state machine {(m_stateMachine is null ? "missing" : "set")}); the game stays on the loading screen's last step");
            return;
        }
        foreach (var behaviour in graph.Behaviours)
        {
            var type = behaviour.GetType();
            // The concrete type goes ahead of its interfaces, so a LoadingState can be resolved as
            // itself and as ILoadingState, which GameCoreModule asks for.
            container.Bind(type.GetInterfaces().Prepend(type).ToArray()).FromInstance(behaviour);
            container.QueueForInject(behaviour);
        }
        // Assigned last because states use their injected members as soon as they are entered.
        m_stateMachine.Controller = graph;
    }

    private AnimatorStateGraph? ReadGraph(DiContainer container)
    {
        if (m_stateGraph is null)
        {
            return null;
        }
        var assets = container.Resolve<AssetDatabase>();
        var text = assets.LoadNow<TextAsset>(m_stateGraph.AssetId, out var error);
        if (text is null)
        {
            Log.Error($"{nameof(GameCoreSceneInstaller)}: the state graph '{m_stateGraph.AssetId}' could not be read ({error})");
            return null;
        }
        // A registry bound in the container wins, so states the game added to it are known; the
        // fallback holds the framework's states only.
        var registry = container.TryResolve<AnimatorBehaviourRegistry>(out var bound) ? bound : GameStates.CreateRegistry();
        return AnimatorGraphReader.Read(text.Text, m_stateGraph.AssetId, registry)?.CreateGraph();
    }
}
