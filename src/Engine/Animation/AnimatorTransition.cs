namespace StickyBlob.Engine.Animation;

/// <summary>
/// A move from one state (or from any state) to another, taken when every condition holds and, with an exit
/// time, once the source state's normalized time has reached it. Taking it consumes the triggers it tests.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly AnimatorLayer _layer;
    private readonly List<AnimatorCondition> _conditions = new();
    private float? _exitTime;
    private bool _canTransitionToSelf;

    internal AnimatorTransition(AnimatorLayer layer, string? from, string to)
    {
        _layer = layer;
        ArgumentException.ThrowIfNullOrEmpty(to);
        From = from;
        To = to;
    }

    /// <summary>The source state; null for a transition from any state.</summary>
    public string? From { get; }

    public string To { get; }

    public bool IsFromAnyState => From is null;

    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;

    /// <summary>Normalized time of the source state the transition waits for; null takes it at once.</summary>
    public float? ExitTime
    {
        get => _exitTime;
        set
        {
            _exitTime = value;
            Edited();
        }
    }

    /// <summary>For a transition from any state: whether it may re-enter its target while already there.</summary>
    public bool CanTransitionToSelf
    {
        get => _canTransitionToSelf;
        set
        {
            _canTransitionToSelf = value;
            Edited();
        }
    }

    internal int TargetIndex { get; set; } = -1;

    public AnimatorTransition When(AnimatorCondition condition)
    {
        _conditions.Add(condition);
        Edited();
        return this;
    }

    public AnimatorTransition WhenTrigger(string name) => When(AnimatorCondition.Trigger(name));

    public AnimatorTransition WhenBool(string name, bool value) => When(AnimatorCondition.Bool(name, value));

    public AnimatorTransition WhenInt(string name, AnimatorConditionMode mode, int value) => When(AnimatorCondition.Int(name, mode, value));

    public AnimatorTransition WhenFloat(string name, AnimatorConditionMode mode, float value) => When(AnimatorCondition.Float(name, mode, value));

    public AnimatorTransition WithExitTime(float normalizedTime)
    {
        ExitTime = normalizedTime;
        return this;
    }

    private void Edited() => _layer.TransitionEdits++;

    internal bool IsReady(Animator animator, float sourceNormalizedTime)
    {
        if (ExitTime is { } exit && sourceNormalizedTime < exit)
        {
            return false;
        }
        foreach (var condition in _conditions)
        {
            if (!condition.IsMet(animator))
            {
                return false;
            }
        }
        return true;
    }

    internal void ConsumeTriggers(Animator animator)
    {
        foreach (var condition in _conditions)
        {
            if (condition.Mode == AnimatorConditionMode.Trigger)
            {
                animator.ConsumeTrigger(condition.ParameterId);
            }
        }
    }

    public override string ToString() => $"{From ?? "any state"} -> {To}";
}
