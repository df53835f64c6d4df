using Curbside.Engine;

namespace Curbside.Desktop;

/// <summary>Everything a host needs to run the game: the world, the first scene and an optional script.</summary>
public sealed class GameSession
{
    public required World World { get; init; }
    public required Options Options { get; init; }
    public required string DataDir { get; init; }
    public IFrameDriver? Driver { get; init; }
    /// <summary>Scene name to start with, or null for build position 0.</summary>
    public string? StartScene { get; init; }

    /// <summary>Loads the first scene. Hosts call it once their audio backend is in place.</summary>
    public bool Start()
    {
        return StartScene != null ? World.Scenes.LoadNow(StartScene) : World.Scenes.LoadNow(0);
    }

    /// <summary>
    /// The exit code of the run once the host's loop has ended: the script's, or 1 when the game
    /// stopped before its script ended (the window was closed, say).
    /// </summary>
    public int ExitCode => Driver == null ? 0 : Driver.Finished ? Driver.ExitCode : 1;
}

public static class DataPaths
{
    /// <summary>The user's data folder: XDG_DATA_HOME/curbside (or ~/.local/share/curbside) on Linux.</summary>
    public static string DefaultDataDir()
    {
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "curbside");
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "curbside");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Curbside");
    }

    /// <summary>
    /// The player's settings file: beside the other files when a data folder is given (so runs with
    /// --data-dir stay apart), otherwise in the user's config folder: XDG_CONFIG_HOME/curbside
    /// (or ~/.config/curbside) on Linux, the roaming application data folder elsewhere.
    /// </summary>
    public static string SettingsPath(string? dataDir)
    {
        if (dataDir != null) return Path.Combine(dataDir, PlayerSettings.FileName);
        string dir;
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            dir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? Path.Combine(xdg, "curbside")
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config", "curbside");
        }
        else dir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Curbside");
        return Path.Combine(dir, PlayerSettings.FileName);
    }

    public const string PrefsFile = "prefs.json";
    public const string LogFile = "curbside.log";
}
