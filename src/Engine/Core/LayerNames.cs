namespace StickyBlob.Engine.Core;

/// <summary>The names of the 32 object layers, so content and code can name a layer instead of its number.</summary>
public static class LayerNames
{
    public const int LayerCount = 32;

    private static readonly object Gate = new();
    private static readonly string?[] Names = CreateBuiltIn();

    /// <summary>Names a layer (0..31); a later call for the same layer renames it.</summary>
    public static void Define(int layer, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(layer, LayerCount);
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        lock (Gate)
        {
            Names[layer] = name;
        }
    }

    /// <summary>The layer number of <paramref name="name"/>, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        lock (Gate)
        {
            return Array.IndexOf(Names, name);
        }
    }

    /// <summary>The name of a layer, or the empty string when it has none.</summary>
    public static string LayerToName(int layer)
    {
        if (layer is < 0 or >= LayerCount)
        {
            return string.Empty;
        }
        lock (Gate)
        {
            return Names[layer] ?? string.Empty;
        }
    }

    private static string?[] CreateBuiltIn()
    {
        var names = new string?[LayerCount];
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        return names;
    }
}
