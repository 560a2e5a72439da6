namespace StickyBlob.Engine.Animation;

/// <summary>How a transition condition tests its parameter.</summary>
public enum AnimatorConditionMode
{
    /// <summary>The trigger is pending; a transition taken on it consumes it.</summary>
    Trigger = 1,
    BoolEquals = 2,
    IntEquals = 3,
    IntNotEqual = 4,
    IntGreater = 5,
    IntLess = 6,
    FloatGreater = 7,
    FloatLess = 8,
}
