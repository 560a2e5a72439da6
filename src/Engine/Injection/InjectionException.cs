namespace StickyBlob.Engine.Injection;

/// <summary>A wiring fault of the container: a missing or ambiguous binding, a cycle, an unusable type.</summary>
public sealed class InjectionException : Exception
{
    public InjectionException()
    {
    }

    public InjectionException(string message)
        : base(message)
    {
    }

    public InjectionException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    /// <summary>The shared text of a lookup that must succeed: "{kind} '{name}' not found".</summary>
    public static InjectionException NotFound(string kind, string name) => new($"{kind} '{name}' not found");
}
