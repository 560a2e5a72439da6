namespace StickyBlob.Engine.Animation;

/// <summary>
/// A state graph for an <see cref="Animator"/>: each layer sits in one state, starting in its start state, and
/// moves along the first ready transition on each tick (transitions from any state are tried before the current
/// state's own, each group in authoring order). At most one transition per layer per tick: a trigger set while a
/// state is being entered stays pending and is seen on the next tick. Triggers not used by a taken transition stay
/// pending. Transitions are instant; the old state's behaviours exit before the new state's enter.
/// One graph drives one animator: it holds that animator's current states.
/// </summary>
public sealed class AnimatorStateGraph : IAnimatorController
{
    private readonly LayerRun[] _layers;

    /// <summary>Builds the graph from complete layers; later edits of the layers are not seen.</summary>
    public AnimatorStateGraph(params AnimatorLayer[] layers)
    {
        ArgumentNullException.ThrowIfNull(layers);
        if (layers.Length == 0)
        {
            throw new ArgumentException("a state graph needs at least one layer", nameof(layers));
        }
        _layers = new LayerRun[layers.Length];
        for (var i = 0; i < layers.Length; i++)
        {
            _layers[i] = new LayerRun(layers[i]);
        }
    }

    public int LayerCount => _layers.Length;

    /// <summary>True once the start states have been entered (first tick or <see cref="Start"/>) and until <see cref="Stop"/>.</summary>
    public bool IsStarted { get; private set; }

    public AnimatorLayer GetLayer(int layer) => _layers[layer].Layer;

    /// <summary>Every behaviour of every state, layer by layer and state by state.</summary>
    public IEnumerable<AnimatorStateBehaviour> Behaviours
    {
        get
        {
            foreach (var run in _layers)
            {
                foreach (var state in run.Layer.States)
                {
                    foreach (var behaviour in state.Behaviours)
                    {
                        yield return behaviour;
                    }
                }
            }
        }
    }

    /// <summary>The first behaviour of type <typeparamref name="T"/>, if any state has one.</summary>
    public T? GetBehaviour<T>() where T : AnimatorStateBehaviour
    {
        foreach (var behaviour in Behaviours)
        {
            if (behaviour is T typed)
            {
                return typed;
            }
        }
        return null;
    }

    public string? GetCurrentStateName(int layer) => GetCurrentState(layer)?.Name;

    /// <summary>The current state on the layer; null before the start or for a layer that does not exist.</summary>
    public AnimatorState? GetCurrentState(int layer)
    {
        if ((uint)layer >= (uint)_layers.Length || !IsStarted)
        {
            return null;
        }
        var run = _layers[layer];
        return run.Layer.States[run.Current];
    }

    /// <summary>Whether the layer has arrived in the named state.</summary>
    public bool IsInState(int layer, string stateName) =>
        string.Equals(GetCurrentStateName(layer), stateName, StringComparison.Ordinal);

    /// <summary>Play time of the current state over its length (1 for a state without a length); 0 when there is none.</summary>
    public float GetNormalizedTime(int layer)
    {
        var state = GetCurrentState(layer);
        return state is null ? 0f : state.Normalize(_layers[layer].Time);
    }

    /// <summary>Seconds (of state time, speeds applied) spent in the current state.</summary>
    public float GetStateTime(int layer) => GetCurrentState(layer) is null ? 0f : _layers[layer].Time;

    /// <summary>Enters every layer's start state; does nothing when already started.</summary>
    public void Start(Animator animator)
    {
        ArgumentNullException.ThrowIfNull(animator);
        if (IsStarted)
        {
            return;
        }
        IsStarted = true;
        for (var i = 0; i < _layers.Length; i++)
        {
            var run = _layers[i];
            run.Current = run.StartIndex;
            run.Time = 0f;
            Enter(run.Layer.States[run.Current], animator, i);
        }
    }

    /// <summary>Leaves the current states (their behaviours exit); the next tick starts over from the start states.</summary>
    public void Stop(Animator animator)
    {
        ArgumentNullException.ThrowIfNull(animator);
        if (!IsStarted)
        {
            return;
        }
        IsStarted = false;
        for (var i = 0; i < _layers.Length; i++)
        {
            Exit(_layers[i].Layer.States[_layers[i].Current], animator, i);
        }
    }

    public void Tick(Animator animator, float deltaTime)
    {
        ArgumentNullException.ThrowIfNull(animator);
        if (!IsStarted)
        {
            Start(animator);
            return;
        }
        for (var i = 0; i < _layers.Length && IsStarted; i++)
        {
            TickLayer(_layers[i], animator, i, deltaTime);
        }
    }

    private void TickLayer(LayerRun run, Animator animator, int layer, float deltaTime)
    {
        var states = run.Layer.StateList;
        var current = states[run.Current];
        run.Time += deltaTime * current.Speed;
        var normalized = current.Normalize(run.Time);
        var transition = run.IsSettled(animator) ? null : FindReady(run, animator, normalized);
        if (transition is null)
        {
            // By index: enumerating the read-only list would box an enumerator every tick.
            var behaviours = current.BehaviourList;
            for (var b = 0; b < behaviours.Count; b++)
            {
                behaviours[b].OnStateUpdate(animator, layer);
            }
            return;
        }
        transition.ConsumeTriggers(animator);
        Exit(current, animator, layer);
        // A behaviour's exit may have stopped the graph; then nothing is entered.
        if (!IsStarted)
        {
            return;
        }
        run.Current = transition.TargetIndex;
        run.Time = 0f;
        Enter(states[run.Current], animator, layer);
    }

    /// <summary>
    /// The first ready transition, or null. When none is ready and none waits for its exit time, the answer
    /// depends on the parameters and the state alone: the layer remembers it until one of them changes.
    /// </summary>
    private static AnimatorTransition? FindReady(LayerRun run, Animator animator, float normalized)
    {
        var waitsForTime = false;
        foreach (var transition in run.AnyState)
        {
            if (transition.TargetIndex != run.Current || transition.CanTransitionToSelf)
            {
                if (transition.IsReady(animator, normalized))
                {
                    return transition;
                }
                waitsForTime |= WaitsForTime(transition, normalized);
            }
        }
        foreach (var transition in run.FromState[run.Current])
        {
            if (transition.IsReady(animator, normalized))
            {
                return transition;
            }
            waitsForTime |= WaitsForTime(transition, normalized);
        }
        if (!waitsForTime)
        {
            run.Settle(animator);
        }
        return null;
    }

    // The test IsReady makes first: a transition refused by it may become ready with time alone.
    private static bool WaitsForTime(AnimatorTransition transition, float normalized) =>
        transition.ExitTime is { } exit && normalized < exit;

    private static void Enter(AnimatorState state, Animator animator, int layer)
    {
        foreach (var behaviour in state.Behaviours)
        {
            behaviour.OnStateEnter(animator, layer);
        }
    }

    private static void Exit(AnimatorState state, Animator animator, int layer)
    {
        foreach (var behaviour in state.Behaviours)
        {
            behaviour.OnStateExit(animator, layer);
        }
    }

    /// <summary>A layer's transitions resolved to state indices, and where the layer is now.</summary>
    private sealed class LayerRun
    {
        public LayerRun(AnimatorLayer layer)
        {
            ArgumentNullException.ThrowIfNull(layer);
            if (layer.States.Count == 0)
            {
                throw new ArgumentException($"layer '{layer.Name}' has no states", nameof(layer));
            }
            Layer = layer;
            StartIndex = layer.StartState is null ? 0 : layer.IndexOf(layer.StartState);
            if (StartIndex < 0)
            {
                throw new ArgumentException($"layer '{layer.Name}': start state '{layer.StartState}' does not exist", nameof(layer));
            }
            var any = new List<AnimatorTransition>();
            var fromState = new List<AnimatorTransition>[layer.States.Count];
            for (var i = 0; i < fromState.Length; i++)
            {
                fromState[i] = new List<AnimatorTransition>();
            }
            foreach (var transition in layer.Transitions)
            {
                transition.TargetIndex = Resolve(layer, transition.To, transition);
                if (transition.From is null)
                {
                    any.Add(transition);
                }
                else
                {
                    fromState[Resolve(layer, transition.From, transition)].Add(transition);
                }
            }
            AnyState = any.ToArray();
            FromState = Array.ConvertAll(fromState, l => l.ToArray());
        }

        public AnimatorLayer Layer { get; }

        public int StartIndex { get; }

        public AnimatorTransition[] AnyState { get; }

        public AnimatorTransition[][] FromState { get; }

        public int Current { get; set; }

        public float Time { get; set; }

        // Where the last look found no transition ready, none waiting for time: the same parameters, state and
        // transitions give the same answer.
        private Animator? _settledFor;
        private int _settledParameters;
        private int _settledEdits;
        private int _settledState = -1;

        public void Settle(Animator animator)
        {
            _settledFor = animator;
            _settledParameters = animator.ParameterVersion;
            _settledEdits = Layer.TransitionEdits;
            _settledState = Current;
        }

        public bool IsSettled(Animator animator) =>
            ReferenceEquals(_settledFor, animator) && _settledState == Current
            && _settledParameters == animator.ParameterVersion && _settledEdits == Layer.TransitionEdits;

        private static int Resolve(AnimatorLayer layer, string name, AnimatorTransition transition)
        {
            var index = layer.IndexOf(name);
            if (index < 0)
            {
                throw new ArgumentException($"layer '{layer.Name}': transition {transition} names the missing state '{name}'");
            }
            return index;
        }
    }
}
