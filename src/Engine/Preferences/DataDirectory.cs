namespace StickyBlob.Engine.Preferences;

/// <summary>Where the game keeps progress and settings: a directory the app was given, else the user's data folder.</summary>
public static class DataDirectory
{
    /// <summary>
    /// <paramref name="overrideDirectory"/> when given (the app's --data-dir); otherwise the application's folder
    /// <paramref name="applicationFolderName"/> under $XDG_DATA_HOME, falling back to ~/.local/share.
    /// </summary>
    public static string Resolve(string applicationFolderName, string? overrideDirectory = null)
    {
        if (!string.IsNullOrWhiteSpace(overrideDirectory))
        {
            return Path.GetFullPath(overrideDirectory);
        }
        if (string.IsNullOrWhiteSpace(applicationFolderName) || applicationFolderName.IndexOfAny(['/', '\\']) >= 0 || applicationFolderName is "." or "..")
        {
            throw new ArgumentException($"'{applicationFolderName}' is not a folder name", nameof(applicationFolderName));
        }
        return Path.Combine(UserDataRoot(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), UserHome()), applicationFolderName);
    }

    /// <summary>
    /// Makes sure <paramref name="directory"/> exists as a folder. False, with one line saying what is wrong and where,
    /// when it cannot be made (a file in the way, no permission, a read-only disk).
    /// </summary>
    public static bool TryCreate(string directory, out string problem)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        problem = string.Empty;
        try
        {
            System.IO.Directory.CreateDirectory(directory);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            var blocker = FirstFileOnPath(directory);
            problem = blocker is not null
                ? $"the data folder {directory} cannot be created: {blocker} is a file, not a folder"
                : $"the data folder {directory} cannot be created: {e.Message}";
            return false;
        }
    }

    // The nearest part of the path (the folder itself or a parent) that exists as a file.
    private static string? FirstFileOnPath(string directory)
    {
        for (var path = Path.GetFullPath(directory); !string.IsNullOrEmpty(path); path = Path.GetDirectoryName(path))
        {
            if (File.Exists(path))
            {
                return path;
            }
            if (System.IO.Directory.Exists(path))
            {
                return null;
            }
        }
        return null;
    }

    /// <summary>The base of per-user data: a rooted XDG_DATA_HOME, else HOME/.local/share (a relative XDG value is ignored, as the XDG rules say).</summary>
    internal static string UserDataRoot(string? xdgDataHome, string home)
    {
        if (!string.IsNullOrWhiteSpace(xdgDataHome) && Path.IsPathRooted(xdgDataHome))
        {
            return xdgDataHome;
        }
        return Path.Combine(home, ".local", "share");
    }

    private static string UserHome()
    {
        var home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrWhiteSpace(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }
        // Without any home the working directory is the only place left that is surely ours.
        return string.IsNullOrWhiteSpace(home) ? Directory.GetCurrentDirectory() : home;
    }
}
