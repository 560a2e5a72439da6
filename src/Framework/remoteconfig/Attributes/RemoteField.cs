namespace Korvel.Core.RemoteConfigs.Attributes;

/// <summary>Marks a field of a remote-configurable asset with its remote key and how to read the remote text.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public abstract class RemoteField : Attribute
{
    protected RemoteField(string name) => Name = name;

    public string Name { get; }

    /// <summary>What the remote text must be, for the warning about one that is not ("a whole number").</summary>
    public virtual string Expected => "a value this field can take";

    public abstract bool TryParse(string? stringValue, out object? convertedValue);
}
