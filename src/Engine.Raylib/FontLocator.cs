using System.Diagnostics;
using StickyBlob.Engine.Logging;

namespace StickyBlob.Engine.Raylib;

/// <summary>Finds a TrueType font on the system: fontconfig's choice first, then well-known paths.</summary>
public static class FontLocator
{
    /// <summary>Places tried when fontconfig is missing or names nothing usable.</summary>
    public static readonly string[] WellKnownPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
    };

    /// <summary>A readable .ttf/.otf file, or null when the system has none (the caller then uses Raylib's built-in font).</summary>
    public static string? Find(string pattern = "sans-serif:bold")
    {
        var matched = AskFontconfig(pattern);
        if (IsUsable(matched))
        {
            return matched;
        }
        foreach (var path in WellKnownPaths)
        {
            if (IsUsable(path))
            {
                return path;
            }
        }
        return null;
    }

    /// <summary>
    /// Whether <paramref name="data"/> holds a whole TrueType/OpenType font: its header, and a table directory whose
    /// tables (the ones the rasteriser needs among them) all lie inside the file. The rasteriser reads a damaged or
    /// cut-off file out of bounds, so nothing else is handed to it.
    /// </summary>
    public static bool IsWholeFont(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12)
        {
            return false;
        }
        var version = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data);
        if (version is not (0x00010000u or 0x74727565u or 0x4F54544Fu))
        {
            return false;
        }
        int tables = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        if (tables == 0 || 12L + 16L * tables > data.Length)
        {
            return false;
        }
        var needed = 0;
        for (var i = 0; i < tables; i++)
        {
            var record = data.Slice(12 + 16 * i, 16);
            var offset = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if ((long)offset + length > data.Length)
            {
                return false;
            }
            var tag = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(record);
            needed += tag is 0x636D6170u or 0x68656164u or 0x68686561u or 0x686D7478u ? 1 : 0; // cmap head hhea hmtx
        }
        return needed == 4;
    }

    /// <summary><see cref="IsWholeFont(ReadOnlySpan{byte})"/> of a file; false when it cannot be read.</summary>
    public static bool IsWholeFontFile(string path)
    {
        try
        {
            return IsWholeFont(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public static bool IsUsable(string? path) =>
        !string.IsNullOrEmpty(path)
        && (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
        && File.Exists(path);

    private static string? AskFontconfig(string pattern)
    {
        try
        {
            // Fixed program and arguments, no shell: nothing from outside reaches the command line.
            var info = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add("%{file}");
            info.ArgumentList.Add(pattern);
            using var process = Process.Start(info);
            if (process is null)
            {
                return null;
            }
            var output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(3000))
            {
                process.Kill();
                return null;
            }
            return process.ExitCode == 0 ? output.Trim() : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Log.Debug("fc-match is not installed; trying well-known font paths");
            return null;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }
}
