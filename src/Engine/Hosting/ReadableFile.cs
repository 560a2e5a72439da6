namespace StickyBlob.Engine.Hosting;

/// <summary>Checks a file the run was told to read (a replay, a values file) before the run depends on it.</summary>
public static class ReadableFile
{
    /// <summary>Null when <paramref name="path"/> is a file that opens for reading; otherwise what is wrong, naming the path.</summary>
    public static string? Problem(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (Directory.Exists(path))
        {
            return $"'{path}' is a folder, not a file";
        }
        if (!File.Exists(path))
        {
            return $"'{path}' not found";
        }
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"'{path}' cannot be read: {e.Message}";
        }
    }
}
