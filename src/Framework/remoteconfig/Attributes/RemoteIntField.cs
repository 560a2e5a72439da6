/*
 * Reads a whole number: " -12 " gives -12, while "1.5", "1,000", empty text and values beyond the
 * int range are refused.
 */
using System.Globalization;

namespace Korvel.Core.RemoteConfigs.Attributes;

public sealed class RemoteIntField(string name) : RemoteField(name)
{
    public override string Expected => "a whole number";

    public override bool TryParse(string? stringValue, out object? convertedValue)
    {
        var ok = int.TryParse(stringValue, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value);
        convertedValue = value;
        return ok;
    }
}
