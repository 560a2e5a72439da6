namespace Korvel.Core.UI;

/// <summary>A device's safe-area description; kept for authored data, no operation reads it.</summary>
public sealed class SafeAreaSettings
{
    public string Name { get; set; } = string.Empty;

    public float Height { get; set; }

    public float Width { get; set; }

    public bool IsDownButton { get; set; }
}

public enum EScreenDeviceType
{
    normal = 1,
    monobrow = 2,
    monobrow_and_down = 3,
}
