using StickyBlob.Engine.Logging;
using RlNative = Raylib_cs.Raylib;

namespace StickyBlob.Engine.Raylib;

/// <summary>
/// A TrueType font being rasterised on a worker thread: the glyphs and the packed atlas image are CPU work of
/// Raylib's that needs no window, so it runs while the window opens. <see cref="RaylibFont.Load(FontPreparation?)"/>
/// takes the result on the main thread and uploads the atlas. A preparation that is never taken frees what it made.
/// </summary>
public sealed unsafe class FontPreparation : IDisposable
{
    // Raylib's padding around each glyph in a TrueType atlas (its own LoadFontEx uses the same).
    private const int GlyphPadding = 4;

    private readonly Task<bool> _work;
    private string? _path;
    private Raylib_cs.GlyphInfo* _glyphs;
    private Raylib_cs.Rectangle* _recs;
    private int _count;
    private Raylib_cs.Image _atlas;
    private bool _taken;

    // Null path: the system's font is looked up on the worker too (asking fontconfig takes a moment).
    private FontPreparation(string? path)
    {
        _work = Task.Run(() =>
        {
            _path = path ?? FontLocator.Find();
            if (_path is null)
            {
                Log.Warning("No TrueType font found (install fontconfig and fonts-dejavu-core); using the built-in font");
                return false;
            }
            return Rasterise();
        });
    }

    internal Raylib_cs.Image Atlas => _atlas;

    internal static FontPreparation Start(string? path) => new(path);

    /// <summary>
    /// Waits for the worker; true with the font (its texture still to load) when the glyphs were made. False with
    /// the path to load the plain way (null: nothing usable was found, the built-in font it is).
    /// </summary>
    internal bool TryTake(out Raylib_cs.Font font, out string? path)
    {
        font = default;
        bool made;
        try
        {
            made = _work.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            Log.Warning($"Font {_path} could not be prepared ({e.Message}); loading it on the main thread");
            made = false;
        }
        path = _path;
        if (!made || _taken)
        {
            return false;
        }
        _taken = true;
        font = new Raylib_cs.Font
        {
            BaseSize = RaylibFont.AtlasSize,
            GlyphCount = _count,
            GlyphPadding = GlyphPadding,
            Glyphs = _glyphs,
            Recs = _recs,
        };
        return true;
    }

    internal void ReleaseAtlas()
    {
        if (_atlas.Data != null)
        {
            RlNative.UnloadImage(_atlas);
            _atlas = default;
        }
    }

    public void Dispose()
    {
        if (!_work.IsCompleted)
        {
            // Still rasterising (the window never opened): what it makes is freed once it is done.
            _work.ContinueWith(_ => Free(), TaskScheduler.Default);
            return;
        }
        Free();
    }

    private void Free()
    {
        ReleaseAtlas();
        if (!_taken && _glyphs != null)
        {
            RlNative.UnloadFontData(_glyphs, _count);
            RlNative.MemFree(_recs);
            _glyphs = null;
            _recs = null;
        }
    }

    private bool Rasterise()
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(_path!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Font {_path} could not be read ({e.Message}); using the built-in font");
            _path = null;
            return false;
        }
        if (!FontLocator.IsWholeFont(data))
        {
            Log.Warning($"Font {_path} is damaged or not a TrueType font; using the built-in font");
            _path = null;
            return false;
        }
        var codepoints = RaylibFont.Codepoints();
        fixed (byte* file = data)
        fixed (int* cps = codepoints)
        {
            var glyphs = RlNative.LoadFontData(file, data.Length, RaylibFont.AtlasSize, cps, codepoints.Length, Raylib_cs.FontType.Default);
            if (glyphs == null)
            {
                return false;
            }
            Raylib_cs.Rectangle* recs = null;
            var atlas = RlNative.GenImageFontAtlas(glyphs, &recs, codepoints.Length, RaylibFont.AtlasSize, GlyphPadding, 0);
            if (atlas.Data == null || recs == null)
            {
                RlNative.UnloadFontData(glyphs, codepoints.Length);
                return false;
            }
            // The mipmap chain is made here too: the GPU's own takes a long moment on a software renderer.
            RlNative.ImageMipmaps(&atlas);
            _glyphs = glyphs;
            _recs = recs;
            _count = codepoints.Length;
            _atlas = atlas;
            return true;
        }
    }
}
