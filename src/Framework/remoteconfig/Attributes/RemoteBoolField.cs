namespace Korvel.Core.RemoteConfigs.Attributes;

/// <summary>true or false in any letter case; 1 and 0 are not booleans.</summary>
public sealed class RemoteBoolField(string name) : RemoteField(name)
{
    public override string Expected => "true or false";

    public override bool TryParse(string? stringValue, out object? convertedValue)
    {
        var ok = bool.TryParse(stringValue, out var value);
        convertedValue = value;
        return ok;
    }
}
