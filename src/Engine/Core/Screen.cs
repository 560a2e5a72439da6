namespace StickyBlob.Engine.Core;

/// <summary>
/// The size of the screen (the window's drawable area) and the device orientation. The backend feeds it;
/// headless runs keep the phone-like default of 1080×1920, portrait.
/// </summary>
public static class Screen
{
    public const int DefaultWidth = 1080;
    public const int DefaultHeight = 1920;

    public static int Width { get; private set; } = DefaultWidth;

    public static int Height { get; private set; } = DefaultHeight;

    public static DeviceOrientation Orientation { get; set; } = DeviceOrientation.Portrait;

    /// <summary>Sets the size; the orientation follows it (portrait when taller than wide).</summary>
    public static void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Orientation = Height >= Width ? DeviceOrientation.Portrait : DeviceOrientation.LandscapeLeft;
    }
}
