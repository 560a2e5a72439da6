namespace Korvel.Core.RemoteConfigs.Attributes;

/// <summary>Marks a field of a remote-configurable asset with its remote key and how to read the remote text.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public abstract class RemoteField : Attribute
{
    protected RemoteField(string name) => Name = name;

    public string Name { get; }

    public abstract bool TryParse(string? stringValue, out object? convertedValue);
}
