namespace StickyBlob.Engine.Animation;

/// <summary>A named state of a layer with its playback speed, its length (timed states) and its behaviours.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorStateBehaviour> _behaviours = new();

    internal AnimatorState(string name, float length, float speed)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!float.IsFinite(length) || length < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, "a state's length is a finite number of seconds, 0 or more");
        }
        if (!float.IsFinite(speed))
        {
            throw new ArgumentOutOfRangeException(nameof(speed), speed, "a state's speed is finite");
        }
        Name = name;
        Length = length;
        Speed = speed;
    }

    public string Name { get; }

    /// <summary>Seconds the state plays for at speed 1; 0 for a state without a length, which counts as played at once.</summary>
    public float Length { get; }

    public float Speed { get; }

    public IReadOnlyList<AnimatorStateBehaviour> Behaviours => _behaviours;

    /// <summary>The same list, for the graph's tick: no interface call per behaviour.</summary>
    internal List<AnimatorStateBehaviour> BehaviourList => _behaviours;

    internal List<AnimatorTransition> Transitions { get; } = new();

    public AnimatorState AddBehaviour(AnimatorStateBehaviour behaviour)
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        _behaviours.Add(behaviour);
        return this;
    }

    /// <summary>Normalized play time after <paramref name="seconds"/> in the state: time over length, 1 for a state without a length.</summary>
    internal float Normalize(float seconds) => Length > 0f ? seconds / Length : 1f;

    public override string ToString() => Name;
}
