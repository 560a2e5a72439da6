using System.Numerics;
using System.Text;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.UI;
using RlNative = Raylib_cs.Raylib;

namespace StickyBlob.Engine.Raylib;

/// <summary>
/// The UI font: a system TrueType font rasterised once at a large size into a mipmapped atlas, so text stays
/// sharp from small labels to big titles; Raylib's built-in font when the system has none. Measures exactly
/// as it draws, so layout and drawing agree.
/// </summary>
public sealed unsafe class RaylibFont : ITextMeasurer, IDisposable
{
    /// <summary>Pixel size the glyphs are rasterised at.</summary>
    public const int AtlasSize = 128;

    private const float LineSpacing = 1.2f;
    private const int TableSize = 0x3000;

    private readonly float[] _advance = new float[TableSize];
    private readonly bool _owned;
    private Raylib_cs.Font _font;

    private RaylibFont(Raylib_cs.Font font, bool owned, string source)
    {
        _font = font;
        _owned = owned;
        Source = source;
        Array.Fill(_advance, float.NaN);
    }

    /// <summary>Where the glyphs came from: a file path, or "built-in".</summary>
    public string Source { get; }

    internal Raylib_cs.Font Font => _font;

    /// <summary>
    /// Starts rasterising the system font on a worker: the glyphs and their atlas are made on the CPU while the window
    /// opens, and <see cref="Load(FontPreparation?)"/> only uploads the atlas. Call it before the window opens.
    /// </summary>
    public static FontPreparation Prepare(string? path = null) => FontPreparation.Start(path);

    /// <summary>
    /// The font from <paramref name="prepared"/> (needs an open window): its atlas uploaded to the GPU; the plain
    /// <see cref="Load(string?)"/> when nothing was prepared or the preparation failed.
    /// </summary>
    public static RaylibFont Load(FontPreparation? prepared)
    {
        if (prepared is null)
        {
            return Load();
        }
        if (!prepared.TryTake(out var font, out var path))
        {
            // Nothing usable was found (the preparation said why): the built-in font.
            return path is null ? BuiltIn() : Load(path);
        }
        font.Texture = RlNative.LoadTextureFromImage(prepared.Atlas);
        prepared.ReleaseAtlas();
        if (font.Texture.Id == 0)
        {
            RlNative.UnloadFont(font);
            return Load(path);
        }
        if (font.Texture.Mipmaps <= 1)
        {
            RlNative.GenTextureMipmaps(ref font.Texture);
        }
        RlNative.SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Trilinear);
        Log.Info($"UI font: {path}");
        return new RaylibFont(font, true, path!);
    }

    /// <summary>Loads the system font, or falls back to the built-in one (needs an open window).</summary>
    public static RaylibFont Load(string? path = null)
    {
        path ??= FontLocator.Find();
        if (path is not null && !FontLocator.IsWholeFontFile(path))
        {
            Log.Warning($"Font {path} is damaged or not a TrueType font; using the built-in font");
            return BuiltIn();
        }
        if (path is not null)
        {
            var codepoints = Codepoints();
            var font = RlNative.LoadFontEx(path, AtlasSize, codepoints, codepoints.Length);
            if (RlNative.IsFontValid(font) && font.Texture.Id != RlNative.GetFontDefault().Texture.Id)
            {
                RlNative.GenTextureMipmaps(ref font.Texture);
                RlNative.SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Trilinear);
                Log.Info($"UI font: {path}");
                return new RaylibFont(font, true, path);
            }
            Log.Warning($"Font {path} could not be loaded; using the built-in font");
        }
        else
        {
            Log.Warning("No TrueType font found (install fontconfig and fonts-dejavu-core); using the built-in font");
        }
        return BuiltIn();
    }

    private static RaylibFont BuiltIn()
    {
        var builtIn = RlNative.GetFontDefault();
        RlNative.SetTextureFilter(builtIn.Texture, Raylib_cs.TextureFilter.Bilinear);
        return new RaylibFont(builtIn, false, "built-in");
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        var scale = fontSize / _font.BaseSize;
        var width = 0f;
        var i = 0;
        while (i < text.Length)
        {
            var cp = NextCodepoint(text, ref i);
            width += Advance(cp) * scale + Spacing(fontSize);
        }
        return text.Length > 0 ? width - Spacing(fontSize) : 0f;
    }

    public float LineHeight(float fontSize) => fontSize * LineSpacing;

    /// <summary>Draws one line with its top-left at <paramref name="position"/>, in the current target's pixels.</summary>
    public void DrawLine(ReadOnlySpan<char> text, Vector2 position, float fontSize, Raylib_cs.Color color)
    {
        var scale = fontSize / _font.BaseSize;
        // Centre the glyph box in the taller line box.
        var y = position.Y + fontSize * (LineSpacing - 1f) * 0.5f;
        var x = position.X;
        var i = 0;
        while (i < text.Length)
        {
            var cp = NextCodepoint(text, ref i);
            if (cp != ' ' && cp != '\t')
            {
                RlNative.DrawTextCodepoint(_font, cp, new Vector2(x, y), fontSize, color);
            }
            x += Advance(cp) * scale + Spacing(fontSize);
        }
    }

    public void Dispose()
    {
        if (_owned)
        {
            RlNative.UnloadFont(_font);
        }
    }

    // The built-in bitmap font needs a little air between letters; TrueType advances already include it.
    private float Spacing(float fontSize) => _owned ? 0f : fontSize / 10f;

    private float Advance(int cp)
    {
        if ((uint)cp < TableSize && !float.IsNaN(_advance[cp]))
        {
            return _advance[cp];
        }
        var index = RlNative.GetGlyphIndex(_font, cp);
        var adv = (float)_font.Glyphs[index].AdvanceX;
        if (adv == 0f)
        {
            adv = _font.Recs[index].Width;
        }
        if ((uint)cp < TableSize)
        {
            _advance[cp] = adv;
        }
        return adv;
    }

    private static int NextCodepoint(ReadOnlySpan<char> text, ref int i)
    {
        if (Rune.DecodeFromUtf16(text[i..], out var rune, out var consumed) == System.Buffers.OperationStatus.Done)
        {
            i += consumed;
            return rune.Value;
        }
        i++;
        return '?';
    }

    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            list.Add(c);
        }
        for (var c = 160; c < 384; c++)
        {
            list.Add(c);
        }
        // Punctuation and symbols a casual game's labels use.
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2605, 0x2606, 0x2665, 0x2713, 0x00D7, 0x25CF, 0x25CB, 0x25B6, 0x2764 });
        return list.Distinct().ToArray();
    }
}
