namespace Cellwright.Desktop;

/// <summary>Where the game keeps its files: the user's XDG data folder unless told otherwise.</summary>
public static class DataFolder
{
    public const string AppName = "Cellwright";
    public const string LogFileName = "cellwright.log";
    public const string ScreenshotsFolder = "screenshots";

    /// <summary>
    /// $XDG_DATA_HOME/Cellwright when that is an absolute path (relative values are ignored, as the
    /// XDG rules say), otherwise ~/.local/share/Cellwright.
    /// </summary>
    public static string Default(Func<string, string?>? getEnv = null)
    {
        getEnv ??= Environment.GetEnvironmentVariable;
        string? xdg = getEnv("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, AppName);
        string? home = getEnv("HOME");
        if (string.IsNullOrEmpty(home))
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", AppName);
    }
}
