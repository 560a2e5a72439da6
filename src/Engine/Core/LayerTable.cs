namespace StickyBlob.Engine.Core;

/// <summary>
/// Layer names and their numbers (0..31). "Default" is 0 and "UI" is 5; content and subsystems register
/// the rest at start-up.
/// </summary>
public static class LayerTable
{
    public const int LayerCount = 32;

    private static readonly object Gate = new();
    private static readonly string[] Names = new string[LayerCount];
    private static readonly Dictionary<string, int> Numbers = new(StringComparer.Ordinal);

    static LayerTable()
    {
        Register("Default", 0);
        Register("UI", 5);
    }

    /// <summary>Names layer <paramref name="index"/>; a name or number given again replaces the old pairing.</summary>
    public static void Register(string name, int index)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, LayerCount);
        lock (Gate)
        {
            if (Names[index] is { } oldName)
            {
                Numbers.Remove(oldName);
            }
            if (Numbers.TryGetValue(name, out var oldIndex))
            {
                Names[oldIndex] = null!;
            }
            Names[index] = name;
            Numbers[name] = index;
        }
    }

    /// <summary>The layer's number, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        lock (Gate)
        {
            return name is not null && Numbers.TryGetValue(name, out var index) ? index : -1;
        }
    }

    /// <summary>The layer's name, or an empty text when it has none.</summary>
    public static string LayerToName(int index)
    {
        if (index < 0 || index >= LayerCount)
        {
            return string.Empty;
        }
        lock (Gate)
        {
            return Names[index] ?? string.Empty;
        }
    }
}
