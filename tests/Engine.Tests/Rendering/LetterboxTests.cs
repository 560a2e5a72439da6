using System.Numerics;
using StickyBlob.Engine.Rendering;

namespace StickyBlob.Engine.Tests.Rendering;

public class LetterboxTests
{
    private static readonly Vector2 Canvas = new(1080, 1920);

    [Theory]
    // The default window: an exact half, no bars.
    [InlineData(540f, 960f, 0.5f, 0f, 0f)]
    // Too wide: bars left and right.
    [InlineData(1000f, 960f, 0.5f, 230f, 0f)]
    // Too tall: bars above and below.
    [InlineData(540f, 1200f, 0.5f, 0f, 120f)]
    [InlineData(2160f, 3840f, 2f, 0f, 0f)]
    public void The_canvas_keeps_its_shape_and_sits_in_the_middle(float w, float h, float scale, float ox, float oy)
    {
        var box = new Letterbox(Canvas, new Vector2(w, h));
        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(ox, box.Offset.X, 3);
        Assert.Equal(oy, box.Offset.Y, 3);
    }

    [Fact]
    public void Window_points_map_to_canvas_pixels_and_bars_fall_outside()
    {
        var box = new Letterbox(Canvas, new Vector2(1000, 960));
        var centre = box.WindowToCanvas(new Vector2(500, 480));
        Assert.Equal(new Vector2(540, 960), centre);
        Assert.True(box.Contains(centre));
        Assert.Equal(new Vector2(123, 456), box.WindowToCanvas(box.CanvasToWindow(new Vector2(123, 456))));
        Assert.False(box.Contains(box.WindowToCanvas(new Vector2(100, 480))));
        // A minimised (zero-sized) window maps nothing and does not divide by zero.
        var gone = new Letterbox(Canvas, Vector2.Zero);
        Assert.Equal(0f, gone.Scale);
        Assert.Equal(Vector2.Zero, gone.WindowToCanvas(new Vector2(10, 10)));
    }
}
