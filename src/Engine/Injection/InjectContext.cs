namespace StickyBlob.Engine.Injection;

/// <summary>What is being resolved and for whom; handed to <see cref="FromBinder{TContract}.FromMethod"/> callbacks.</summary>
public sealed class InjectContext
{
    internal InjectContext(DiContainer container, Type contractType, object? id, bool optional, Type? objectType, string? memberName)
    {
        Container = container;
        ContractType = contractType;
        Id = id;
        Optional = optional;
        ObjectType = objectType;
        MemberName = memberName;
    }

    /// <summary>The container that owns the binding being resolved.</summary>
    public DiContainer Container { get; }

    public Type ContractType { get; }

    public object? Id { get; }

    public bool Optional { get; }

    /// <summary>The type receiving the value; null for a direct resolve.</summary>
    public Type? ObjectType { get; }

    /// <summary>The field, property or parameter receiving the value; null for a direct resolve.</summary>
    public string? MemberName { get; }
}
