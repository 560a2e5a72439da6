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
