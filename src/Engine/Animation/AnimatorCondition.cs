/*
 * Holds one immutable parameter test, built through a factory for its kind and evaluated against
 * whichever animator is passed in. The factories reject a mode of the wrong kind, and the mode
 * then decides which of the stored values is compared. Testing only reads the animator, so a
 * pending trigger is still pending afterwards.
 */
namespace StickyBlob.Engine.Animation;

/// <summary>One test of a parameter that a transition needs to pass.</summary>
public readonly struct AnimatorCondition
{
    /// <summary>
    /// A null or empty name throws here, when the condition is built. Hashing the name once lets
    /// each test look the parameter up by id.
    /// </summary>
    private AnimatorCondition(AnimatorConditionMode mode, string parameter, int intValue, float floatValue, bool boolValue)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        Mode = mode;
        Parameter = parameter;
        ParameterId = Animator.StringToHash(parameter);
        IntValue = intValue;
        FloatValue = floatValue;
        BoolValue = boolValue;
    }

    public AnimatorConditionMode Mode { get; }

    public string Parameter { get; }

    public int ParameterId { get; }

    public int IntValue { get; }

    public float FloatValue { get; }

    public bool BoolValue { get; }

    public static AnimatorCondition Trigger(string name) => new(AnimatorConditionMode.Trigger, name, 0, 0f, false);

    public static AnimatorCondition Bool(string name, bool value) => new(AnimatorConditionMode.BoolEquals, name, 0, 0f, value);

    /// <summary>An integer test; <paramref name="mode"/> is one of the Int modes.</summary>
    public static AnimatorCondition Int(string name, AnimatorConditionMode mode, int value)
    {
        // Without this check a float mode would be accepted with its value in IntValue, while the
        // test compared against a FloatValue of 0.
        if (mode is not (AnimatorConditionMode.IntEquals or AnimatorConditionMode.IntNotEqual or AnimatorConditionMode.IntGreater or AnimatorConditionMode.IntLess))
        {
            throw new ArgumentOutOfRangeException(nameof(mode), mode, "not an integer test");
        }
        return new(mode, name, value, 0f, false);
    }

    /// <summary>A float test; <paramref name="mode"/> is FloatGreater or FloatLess.</summary>
    public static AnimatorCondition Float(string name, AnimatorConditionMode mode, float value)
    {
        if (mode is not (AnimatorConditionMode.FloatGreater or AnimatorConditionMode.FloatLess))
        {
            throw new ArgumentOutOfRangeException(nameof(mode), mode, "not a float test");
        }
        return new(mode, name, 0, value, false);
    }

    /// <summary>
    /// A parameter that is absent or has another type reads as false or 0, so a test for false, or
    /// for an integer below 1, passes before the first write. Greater and less are strict: a value
    /// equal to the limit meets neither. A default condition has mode 0, which has no arm of its
    /// own, and is never met.
    /// </summary>
    public bool IsMet(Animator animator) => Mode switch
    {
        AnimatorConditionMode.Trigger => animator.GetTrigger(ParameterId),
        AnimatorConditionMode.BoolEquals => animator.GetBool(ParameterId) == BoolValue,
        AnimatorConditionMode.IntEquals => animator.GetInteger(ParameterId) == IntValue,
        AnimatorConditionMode.IntNotEqual => animator.GetInteger(ParameterId) != IntValue,
        AnimatorConditionMode.IntGreater => animator.GetInteger(ParameterId) > IntValue,
        AnimatorConditionMode.IntLess => animator.GetInteger(ParameterId) < IntValue,
        AnimatorConditionMode.FloatGreater => animator.GetFloat(ParameterId) > FloatValue,
        AnimatorConditionMode.FloatLess => animator.GetFloat(ParameterId) < FloatValue,
        _ => false,
    };

    /// <summary>
    /// Integer tests reach the last arm and print the mode's name, such as "Coins IntGreater 3".
    /// </summary>
    public override string ToString() => Mode switch
    {
        AnimatorConditionMode.Trigger => $"trigger {Parameter}",
        AnimatorConditionMode.BoolEquals => $"{Parameter} == {BoolValue}",
        AnimatorConditionMode.FloatGreater or AnimatorConditionMode.FloatLess => $"{Parameter} {Mode} {FloatValue}",
        _ => $"{Parameter} {Mode} {IntValue}",
    };
}
