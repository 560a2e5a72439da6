using System.Numerics;

namespace StickyBlob.Engine.Rendering;

/// <summary>
/// Fits a fixed-size canvas into a window of any size, keeping its shape: scaled uniformly, centred, with bars
/// on the sides or at the top and bottom. Maps window pixels to canvas pixels for pointers.
/// </summary>
public readonly record struct Letterbox(Vector2 Canvas, Vector2 Window)
{
    /// <summary>Window pixels per canvas pixel.</summary>
    public float Scale => Canvas.X <= 0 || Canvas.Y <= 0 ? 0f : MathF.Max(0f, MathF.Min(Window.X / Canvas.X, Window.Y / Canvas.Y));

    /// <summary>Top-left corner of the canvas picture in the window.</summary>
    public Vector2 Offset => (Window - Canvas * Scale) * 0.5f;

    /// <summary>Size of the canvas picture in the window.</summary>
    public Vector2 Size => Canvas * Scale;

    /// <summary>A window point in canvas pixels (may fall outside the canvas, on a bar).</summary>
    public Vector2 WindowToCanvas(Vector2 window)
    {
        var s = Scale;
        return s <= 0f ? Vector2.Zero : (window - Offset) / s;
    }

    public Vector2 CanvasToWindow(Vector2 canvas) => canvas * Scale + Offset;

    public bool Contains(Vector2 canvas) => canvas.X >= 0 && canvas.Y >= 0 && canvas.X < Canvas.X && canvas.Y < Canvas.Y;
}
