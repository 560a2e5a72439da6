namespace StickyBlob.Engine.Animation;

/// <summary>
/// A checked state graph read from content. Each <see cref="CreateGraph"/> builds a fresh graph with its own
/// behaviour objects, so one asset can drive many animators.
/// </summary>
public sealed class AnimatorGraphAsset
{
    private readonly IReadOnlyList<LayerData> _layers;
    private readonly AnimatorBehaviourRegistry _registry;

    internal AnimatorGraphAsset(string source, IReadOnlyList<LayerData> layers, AnimatorBehaviourRegistry registry)
    {
        Source = source;
        _layers = layers;
        _registry = registry;
    }

    /// <summary>The file (or other source name) the asset was read from.</summary>
    public string Source { get; }

    public int LayerCount => _layers.Count;

    public AnimatorStateGraph CreateGraph()
    {
        var layers = new AnimatorLayer[_layers.Count];
        for (var i = 0; i < layers.Length; i++)
        {
            var data = _layers[i];
            var layer = new AnimatorLayer(data.Name) { StartState = data.Start };
            foreach (var stateData in data.States)
            {
                var state = layer.AddState(stateData.Name, stateData.Length, stateData.Speed);
                foreach (var behaviourName in stateData.Behaviours)
                {
                    // Names were checked against the registry when the asset was read.
                    state.AddBehaviour(_registry.Create(behaviourName)!);
                }
            }
            foreach (var transitionData in data.Transitions)
            {
                var transition = transitionData.From is null
                    ? layer.AddAnyStateTransition(transitionData.To)
                    : layer.AddTransition(transitionData.From, transitionData.To);
                transition.ExitTime = transitionData.ExitTime;
                transition.CanTransitionToSelf = transitionData.CanTransitionToSelf;
                foreach (var condition in transitionData.Conditions)
                {
                    transition.When(condition);
                }
            }
            layers[i] = layer;
        }
        return new AnimatorStateGraph(layers);
    }

    internal sealed record StateData(string Name, float Length, float Speed, IReadOnlyList<string> Behaviours);

    internal sealed record TransitionData(string? From, string To, float? ExitTime, bool CanTransitionToSelf, IReadOnlyList<AnimatorCondition> Conditions);

    internal sealed record LayerData(string Name, string Start, IReadOnlyList<StateData> States, IReadOnlyList<TransitionData> Transitions);
}
