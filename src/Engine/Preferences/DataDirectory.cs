namespace StickyBlob.Engine.Preferences;

/// <summary>Where the game keeps progress and settings: a directory the app was given, else the user's data folder.</summary>
public static class DataDirectory
{
    public const string ApplicationFolderName = "StickyBlob";

    /// <summary>
    /// <paramref name="overrideDirectory"/> when given (the app's --data-dir); otherwise
    /// $XDG_DATA_HOME/StickyBlob, falling back to ~/.local/share/StickyBlob.
    /// </summary>
    public static string Resolve(string? overrideDirectory = null)
    {
        if (!string.IsNullOrWhiteSpace(overrideDirectory))
        {
            return Path.GetFullPath(overrideDirectory);
        }
        return Path.Combine(UserDataRoot(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), UserHome()), ApplicationFolderName);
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
