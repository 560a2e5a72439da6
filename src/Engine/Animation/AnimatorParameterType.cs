namespace StickyBlob.Engine.Animation;

/// <summary>The kind of an <see cref="Animator"/> parameter, fixed by the first write.</summary>
public enum AnimatorParameterType
{
    Float = 1,
    Int = 2,
    Bool = 3,
    Trigger = 4,
}
