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

    /// <summary>The mean colour of the square of side 2r+1 around a point.</summary>
    public Color Average(Vector2 at, int r)
    {
        float red = 0, green = 0, blue = 0;
        var n = 0;
        for (var y = (int)at.Y - r; y <= (int)at.Y + r; y++)
        {
            for (var x = (int)at.X - r; x <= (int)at.X + r; x++)
            {
                var c = Raylib.GetImageColor(_image, Math.Clamp(x, 0, Width - 1), Math.Clamp(y, 0, Height - 1));
                red += c.R;
                green += c.G;
                blue += c.B;
                n++;
            }
        }
        return new Color(red / n / 255f, green / n / 255f, blue / n / 255f);
    }

    public void Dispose() => Raylib.UnloadImage(_image);
}
