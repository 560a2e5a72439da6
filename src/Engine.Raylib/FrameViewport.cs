using System.Numerics;
using StickyBlob.Engine.Rendering;
using Rlgl = Raylib_cs.Rlgl;

namespace StickyBlob.Engine.Raylib;

/// <summary>
/// Where a frame is drawn in its target, in whole target pixels (top-left origin): the canvas's letterboxed place
/// in the window, or all of a canvas-sized picture. The frame is drawn at these pixels, not at the canvas's; the UI
/// keeps its canvas coordinates and is scaled on the way. While begun, nothing reaches the target outside the box
/// (clears included).
/// </summary>
internal readonly record struct FrameViewport(int X, int Y, int Width, int Height, int TargetWidth, int TargetHeight, Vector2 Canvas)
{
    /// <summary>The letterbox's picture rounded to whole pixels of a target of the given size.</summary>
    public static FrameViewport Fit(Letterbox box, int targetWidth, int targetHeight)
    {
        var x0 = (int)MathF.Round(box.Offset.X);
        var y0 = (int)MathF.Round(box.Offset.Y);
        var x1 = (int)MathF.Round(box.Offset.X + box.Size.X);
        var y1 = (int)MathF.Round(box.Offset.Y + box.Size.Y);
        x0 = Math.Clamp(x0, 0, targetWidth);
        y0 = Math.Clamp(y0, 0, targetHeight);
        return new FrameViewport(x0, y0, Math.Clamp(x1, x0, targetWidth) - x0, Math.Clamp(y1, y0, targetHeight) - y0, targetWidth, targetHeight, box.Canvas);
    }

    /// <summary>The whole of a target as large as the canvas (the saved screenshot).</summary>
    public static FrameViewport Whole(int width, int height) => new(0, 0, width, height, width, height, new Vector2(width, height));

    public bool IsEmpty => Width <= 0 || Height <= 0;

    /// <summary>The box's lower-left corner in GL framebuffer pixels (origin bottom-left), as fragment shaders see it.</summary>
    public Vector2 GlOrigin => new(X, TargetHeight - (Y + Height));

    /// <summary>Target pixels per canvas pixel.</summary>
    public Vector2 CanvasScale => new(Canvas.X > 0 ? Width / Canvas.X : 0f, Canvas.Y > 0 ? Height / Canvas.Y : 0f);

    /// <summary>Viewport, 2D projection (box pixels, y down) and scissor on the box.</summary>
    public void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        var origin = GlOrigin;
        Rlgl.Viewport(X, (int)origin.Y, Width, Height);
        SetOrtho(Width, Height);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(X, (int)origin.Y, Width, Height);
    }

    /// <summary>From here on 2D drawing is in canvas pixels.</summary>
    public void BeginCanvas()
    {
        Rlgl.DrawRenderBatchActive();
        var scale = CanvasScale;
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.Scalef(scale.X, scale.Y, 1f);
    }

    /// <summary>Limits drawing to a canvas rectangle (within the box) until <see cref="EndClip"/>.</summary>
    public void BeginClip(float x, float y, float width, float height)
    {
        Rlgl.DrawRenderBatchActive();
        var scale = CanvasScale;
        var left = Math.Clamp((int)MathF.Floor(X + x * scale.X), X, X + Width);
        var top = Math.Clamp((int)MathF.Floor(Y + y * scale.Y), Y, Y + Height);
        var right = Math.Clamp((int)MathF.Ceiling(X + (x + width) * scale.X), left, X + Width);
        var bottom = Math.Clamp((int)MathF.Ceiling(Y + (y + height) * scale.Y), top, Y + Height);
        Rlgl.Scissor(left, TargetHeight - bottom, right - left, bottom - top);
    }

    public void EndClip()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Scissor(X, (int)GlOrigin.Y, Width, Height);
    }

    /// <summary>Back to the whole target, as Raylib set it up.</summary>
    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, TargetWidth, TargetHeight);
        SetOrtho(TargetWidth, TargetHeight);
    }

    private static void SetOrtho(int width, int height)
    {
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }
}
