namespace StickyBlob.Engine.Rendering;

/// <summary>Draw order buckets: lower queues draw first; from <see cref="Transparent"/> up, objects blend and sort back to front.</summary>
public static class RenderQueue
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;

    /// <summary>The first queue drawn blended, after every opaque object.</summary>
    public const int TransparentThreshold = 2501;
    public const int Transparent = 3000;

    /// <summary>Screen overlays such as the vignette frame.</summary>
    public const int Overlay = 4000;
}
