/*
 * Keys the bus's set of signals already warned about as undeclared, and gives each channel the
 * name its log lines use.
 */
namespace StickyBlob.Engine.Signals;

/// <summary>A signal's identity: its payload type and optional id (ids compare with Equals).</summary>
internal readonly struct SignalKey : IEquatable<SignalKey>
{
    public SignalKey(Type type, object? id)
    {
        Type = type;
        Id = id;
    }

    public Type Type { get; }

    public object? Id { get; }

    /// <summary>
    /// The two-argument call is object's static Equals, so two null ids match and a null never
    /// throws.
    /// </summary>
    public bool Equals(SignalKey other) => Type == other.Type && Equals(Id, other.Id);

    public override bool Equals(object? obj) => obj is SignalKey other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Type, Id);

    public override string ToString() => Id is null ? Type.FullName ?? Type.Name : $"{Type.FullName ?? Type.Name} (id: {Id})";
}
