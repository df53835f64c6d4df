using Curbside.Engine.Settings;

namespace Curbside.Desktop;

public static class DataPaths
{
    /// <summary>
    /// The user's data folder: XDG_DATA_HOME/curbside (or ~/.local/share/curbside) on Linux. Null
    /// when there is no absolute home to put it in (HOME unset or relative): never the current folder.
    /// </summary>
    public static string? DefaultDataDir()
    {
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "curbside");
            return Home() is string home ? Path.Combine(home, ".local", "share", "curbside") : null;
        }
        return Rooted(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData)) is string local ? Path.Combine(local, "Curbside") : null;
    }

    /// <summary>
    /// The player's settings file: beside the other files when a data folder is given (so runs with
    /// --data-dir stay apart), otherwise in the user's config folder: XDG_CONFIG_HOME/curbside
    /// (or ~/.config/curbside) on Linux, the roaming application data folder elsewhere. Null when
    /// there is no absolute home for it.
    /// </summary>
    public static string? SettingsPath(string? dataDir)
    {
        if (dataDir != null) return Path.Combine(dataDir, PlayerSettings.FileName);
        string? dir;
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            dir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? Path.Combine(xdg, "curbside")
                : Home() is string home ? Path.Combine(home, ".config", "curbside") : null;
        }
        else dir = Rooted(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData)) is string roaming ? Path.Combine(roaming, "Curbside") : null;
        return dir == null ? null : Path.Combine(dir, PlayerSettings.FileName);
    }

    /// <summary>The home folder (HOME, or the account's own when HOME is unset), if it is an absolute path.</summary>
    static string? Home() => Rooted(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    static string? Rooted(string path) => path.Length > 0 && Path.IsPathFullyQualified(path) ? path : null;

    /// <summary>What the player is told when there is no home folder to keep the saves in.</summary>
    public const string NoHomeProblem = "there is no home folder to keep the saved game in (HOME is unset or not an absolute path). Set HOME, or give the game a folder with --data-dir DIR";

    public const string PrefsFile = "prefs.json";
    public const string LogFile = "curbside.log";
}
