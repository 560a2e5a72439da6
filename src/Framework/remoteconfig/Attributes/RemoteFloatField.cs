using System.Globalization;

namespace Korvel.Core.RemoteConfigs.Attributes;

/// <summary>Read with the invariant culture whatever the machine's locale; NaN and infinities are refused.</summary>
public sealed class RemoteFloatField(string name) : RemoteField(name)
{
    public override string Expected => "a finite number";

    public override bool TryParse(string? stringValue, out object? convertedValue)
    {
        var ok = float.TryParse(stringValue, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out var value)
                 && float.IsFinite(value);
        convertedValue = ok ? value : 0f;
        return ok;
    }
}
