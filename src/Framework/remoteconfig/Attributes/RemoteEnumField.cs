/*
 * Turns remote text into an enum value by comparing it with the declared member names one at a
 * time; empty text, or a type that is no enum, is refused with null.
 */
namespace Korvel.Core.RemoteConfigs.Attributes;

/// <summary>Exactly the name of a defined member, case-sensitive; numbers are refused.</summary>
public sealed class RemoteEnumField(string name, Type enumType) : RemoteField(name)
{
    public override string Expected => EnumType.IsEnum ? "one of " + string.Join(", ", Enum.GetNames(EnumType)) : "a member of " + EnumType.Name;

    public Type EnumType { get; } = enumType;

    public override bool TryParse(string? stringValue, out object? convertedValue)
    {
        convertedValue = null;
        if (string.IsNullOrEmpty(stringValue) || !EnumType.IsEnum)
        {
            return false;
        }
        // Enum.TryParse alone would also accept numeric text such as "7"; matching a name first
        // keeps that out.
        foreach (var member in Enum.GetNames(EnumType))
        {
            if (string.Equals(member, stringValue, StringComparison.Ordinal))
            {
                convertedValue = Enum.Parse(EnumType, member);
                return true;
            }
        }
        return false;
    }
}
