using System.Numerics;
using StickyBlob.Engine.Mathematics;
using Image = Raylib_cs.Image;
using Raylib = Raylib_cs.Raylib;

namespace StickyBlob.App.Tests;

/// <summary>A PNG read back for pixel checks (the image loader needs no window).</summary>
internal sealed class PngImage : IDisposable
{
    private Image _image;

    private PngImage(Image image) => _image = image;

    public int Width => _image.Width;

    public int Height => _image.Height;

    public static PngImage Load(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        var image = Raylib.LoadImage(path);
        Assert.True(image.Width > 0, $"{path} is not a readable image");
        return new PngImage(image);
    }

    /// <summary>How opaque the picture is at a point (1 where it shows its colour as is).</summary>
    public float Opacity(Vector2 at) => Raylib.GetImageColor(_image, Math.Clamp((int)at.X, 0, Width - 1), Math.Clamp((int)at.Y, 0, Height - 1)).A / 255f;

    /// <summary>The per-channel median of the square of side 2r+1 around a point: a stray particle does not move it.</summary>
    public Color Median(Vector2 at, int r)
    {
        var side = 2 * r + 1;
        var red = new byte[side * side];
        var green = new byte[side * side];
        var blue = new byte[side * side];
        var n = 0;
        for (var y = (int)at.Y - r; y <= (int)at.Y + r; y++)
        {
            for (var x = (int)at.X - r; x <= (int)at.X + r; x++)
            {
                var c = Raylib.GetImageColor(_image, Math.Clamp(x, 0, Width - 1), Math.Clamp(y, 0, Height - 1));
                red[n] = c.R;
                green[n] = c.G;
                blue[n] = c.B;
                n++;
            }
        }
        Array.Sort(red);
        Array.Sort(green);
        Array.Sort(blue);
        return new Color(red[n / 2] / 255f, green[n / 2] / 255f, blue[n / 2] / 255f);
    }

    public void Dispose() => Raylib.UnloadImage(_image);
}
