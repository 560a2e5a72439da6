#if DEBUG
namespace StickyBlob.Engine.Debugging;

public enum DebugOptionKind
{
    /// <summary>A method: a button runs it.</summary>
    Action,

    /// <summary>A read-only value of any type, shown as text.</summary>
    ReadOnly,

    /// <summary>A whole number to read and write, with − and + steps.</summary>
    Integer,

    /// <summary>A number to read and write with a slider over its range.</summary>
    Slider,

    /// <summary>A switch.</summary>
    Toggle,
}
#endif
