#if DEBUG
namespace StickyBlob.Engine.Debugging;

/// <summary>
/// Puts a public property (a value to read, or to read and write) or a public method without parameters (an action)
/// of an options object into a category of the debug console.
/// </summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Method, AllowMultiple = false)]
public sealed class DebugCategoryAttribute(string category) : Attribute
{
    public string Category { get; } = category;

    /// <summary>Place within the category; equal sort keys keep the order of the source.</summary>
    public int Sort { get; init; }
}
#endif
