namespace StickyBlob.Engine.Animation;

/// <summary>One layer of a state graph: its states, the start (resting) state and the transitions between them.</summary>
public sealed class AnimatorLayer
{
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorTransition> _transitions = new();

    public AnimatorLayer(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }

    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>The same list, for the graph's tick: no interface call per read.</summary>
    internal List<AnimatorState> StateList => _states;

    /// <summary>Transitions in authoring order, from any state and from named states together.</summary>
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    /// <summary>Counts edits of the layer's transitions, so a graph that found none ready knows when to look again.</summary>
    internal int TransitionEdits { get; set; }

    /// <summary>The state the layer starts in; null picks the first state.</summary>
    public string? StartState { get; set; }

    public AnimatorState AddState(string name, float length = 0f, float speed = 1f)
    {
        if (FindState(name) is not null)
        {
            throw new ArgumentException($"layer '{Name}' already has a state '{name}'", nameof(name));
        }
        var state = new AnimatorState(name, length, speed);
        _states.Add(state);
        return state;
    }

    public AnimatorTransition AddTransition(string from, string to)
    {
        ArgumentException.ThrowIfNullOrEmpty(from);
        var transition = new AnimatorTransition(this, from, to);
        _transitions.Add(transition);
        return transition;
    }

    public AnimatorTransition AddAnyStateTransition(string to)
    {
        var transition = new AnimatorTransition(this, null, to);
        _transitions.Add(transition);
        return transition;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var state in _states)
        {
            if (string.Equals(state.Name, name, StringComparison.Ordinal))
            {
                return state;
            }
        }
        return null;
    }

    internal int IndexOf(string name)
    {
        for (var i = 0; i < _states.Count; i++)
        {
            if (string.Equals(_states[i].Name, name, StringComparison.Ordinal))
            {
                return i;
            }
        }
        return -1;
    }
}
