using StickyBlob.Engine.Logging;
using RlNative = Raylib_cs.Raylib;

namespace StickyBlob.Engine.Raylib;

/// <summary>Saves a render target as a PNG file.</summary>
internal static class Screenshot
{
    public static bool Save(Raylib_cs.RenderTexture2D target, string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
            if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                Log.Error($"Screenshot {path}: the file name must end in .png");
                return false;
            }
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Screenshot {path}: {e.Message}");
            return false;
        }
        var image = RlNative.LoadImageFromTexture(target.Texture);
        // Render targets are stored bottom row first.
        RlNative.ImageFlipVertical(ref image);
        // The window shows the colours alone; blending leaves a coverage below 1 in the target's alpha (sky, jelly,
        // translucent UI), which picture viewers would lay over their own background.
        RlNative.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8);
        var ok = RlNative.ExportImage(image, full);
        RlNative.UnloadImage(image);
        if (ok)
        {
            Log.Info($"Screenshot saved to {full}");
        }
        else
        {
            Log.Error($"Screenshot {full} could not be written");
        }
        return ok;
    }
}
