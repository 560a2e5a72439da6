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
