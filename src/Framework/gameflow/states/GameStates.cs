using StickyBlob.Engine.Animation;
using StickyBlob.Engine.Injection;

namespace Korvel.GameCore.States;

/// <summary>The behaviour names the game's state graph may use, and binding a graph's states into a container.</summary>
public static class GameStates
{
    /// <summary>A registry with the framework's states under their class names; the game adds its own.</summary>
    public static AnimatorBehaviourRegistry CreateRegistry() => new AnimatorBehaviourRegistry()
        .Register<LoadingState>(nameof(LoadingState))
        .Register<MenuState>(nameof(MenuState))
        .Register<LevelStartState>(nameof(LevelStartState))
        .Register<SubLevelStartState>(nameof(SubLevelStartState))
        .Register<SubLevelCompleteState>(nameof(SubLevelCompleteState))
        .Register<LevelCompleteState>(nameof(LevelCompleteState))
        .Register<LevelFailState>(nameof(LevelFailState));

    /// <summary>Binds every game state of the graph under its own type and its interfaces, then injects it.</summary>
    public static void BindStates(DiContainer container, AnimatorStateGraph graph)
    {
        ArgumentNullException.ThrowIfNull(container);
        ArgumentNullException.ThrowIfNull(graph);
        var states = new List<BaseGameState>();
        foreach (var behaviour in graph.Behaviours)
        {
            if (behaviour is BaseGameState state)
            {
                var contracts = new List<Type> { state.GetType() };
                contracts.AddRange(state.GetType().GetInterfaces());
                container.Bind(contracts.ToArray()).FromInstance(state).AsSingle();
                states.Add(state);
            }
        }
        foreach (var state in states)
        {
            container.Inject(state);
        }
    }
}
