namespace Letterfall.Engine;

/// <summary>Where the profile, the log and the analytics lines live.</summary>
public static class UserDataPaths
{
    public const string FolderName = "letterfall";

    /// <summary>$XDG_DATA_HOME/letterfall, else ~/.local/share/letterfall.</summary>
    public static string DefaultDataDir()
    {
        // XDG says a relative data-home path is to be ignored.
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, FolderName);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME") ?? ".";
        return Path.Combine(home, ".local", "share", FolderName);
    }

    /// <summary>The folder to use, as a full path: the --profile folder when given, else the default.</summary>
    public static string FolderOf(string? profileDir) =>
        string.IsNullOrWhiteSpace(profileDir) ? DefaultDataDir() : Path.GetFullPath(profileDir);

    /// <summary>The folder to use: the --profile folder when given, else the default; made if missing.</summary>
    public static string Resolve(string? profileDir)
    {
        var dir = string.IsNullOrWhiteSpace(profileDir) ? DefaultDataDir() : Path.GetFullPath(profileDir);
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception ex)
        {
            Log.Warn($"user data folder {dir} cannot be created: {ex.Message}");
        }
        return dir;
    }

    public static string PreferencesFile(string dir) => Path.Combine(dir, JsonFilePreferences.FileName);
}
