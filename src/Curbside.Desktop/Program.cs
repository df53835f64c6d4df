using Curbside.Content;
using Curbside.Desktop.Window;
using Curbside.Engine.Core;
using Curbside.Engine.Hosting;
using Curbside.Engine.Scripting;
using Curbside.Engine.Settings;
using Curbside.Game.Controls;
using Curbside.Game.Replay;

namespace Curbside.Desktop;

/// <summary>
/// The program. Exit codes: 0 a normal end (or a script that ran to its end); 1 a script's
/// expectation failed; 2 a bad command line, an unknown scene, a first scene that cannot be loaded
/// or a bad script line; 3 the program itself failed (the error is in the log).
/// </summary>
public static class Program
{
    public const int ExitFatal = 3;
    /// <summary>Another copy of the game is running on the same data folder.</summary>
    public const int ExitFolderInUse = 4;

    public static int Main(string[] args)
    {
        StartupMarks.Mark("main entered");
        AttachParentConsole();
        var options = Options.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine("curbside: " + error);
            Console.Error.WriteLine(Options.Usage);
            return 2;
        }
        if (options.Help) { Console.WriteLine(Options.Usage); return 0; }
        if (options.Version) { Console.WriteLine("curbside " + Platform.AppVersion); return 0; }
        if (options.WriteIcons != null) return IconWriter.Run(options.WriteIcons);
        if (options.Report) return Report(options);
        int code = Run(options);
        StartupMarks.Mark("main returns");
        return code;
    }

    /// <summary>
    /// On Windows the program is a windowed one and starts without a console: when it was started
    /// from a console (and its output is not already sent elsewhere), it writes there, so the help
    /// and version flags and the error lines still answer the command that asked.
    /// </summary>
    static void AttachParentConsole()
    {
        if (!OperatingSystem.IsWindows()) return;
        const int StdOutput = -11, AttachParentProcess = -1;
        var output = WindowsConsole.GetStdHandle(StdOutput);
        if (output != IntPtr.Zero && output != new IntPtr(-1)) return;
        WindowsConsole.AttachConsole(AttachParentProcess);
    }

    /// <summary>Writes a bug report of the data folder and prints its path; the game does not start.</summary>
    internal static int Report(Options options)
    {
        string? chosen = options.DataDir ?? DataPaths.DefaultDataDir();
        if (chosen == null)
        {
            Console.Error.WriteLine("curbside: no bug report: there is no usable home folder to find the data folder in; give it with --data-dir.");
            return 2;
        }
        string dataDir = Path.GetFullPath(chosen);
        if (!Directory.Exists(dataDir))
        {
            Console.Error.WriteLine($"curbside: no bug report: the data folder {dataDir} does not exist (the game has not run there yet).");
            return ExitFatal;
        }
        try
        {
            Console.WriteLine(BugReport.Write(dataDir, DataPaths.SettingsPath(options.DataDir), DateTime.Now));
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"curbside: the bug report could not be written in {dataDir}: {e.Message}");
            return ExitFatal;
        }
    }

    public static int Run(Options options)
    {
        // A window run makes its session while the window opens.
        if (!options.Headless && !options.Bench) return WindowHost.Start(options);
        var session = CreateSession(options, out int exitCode);
        if (session == null) return exitCode;
        return Play(session, () => options.Bench ? WindowHost.Bench(session, options.BenchScene) : HeadlessHost.Run(session));
    }

    /// <summary>Runs a host over the session: an unexpected error is logged (exit 3), and the world ends with the run.</summary>
    internal static int Play(GameSession session, Func<int> host)
    {
        var world = session.World;
        try
        {
            return host();
        }
        catch (Exception e)
        {
            world.Log.Error($"The game stopped on an unexpected error: {e}");
            return ExitFatal;
        }
        finally
        {
            world.Dispose();
        }
    }

    /// <summary>
    /// Sets up the data folder, the log, the world, the scenes and the script, without loading a
    /// scene. Returns null (and exit code 2) for an unknown scene or a script that does not read,
    /// or exit code 4 when another copy has the data folder. It touches no window or display, so a
    /// window run makes it on a worker while its window opens.
    /// </summary>
    public static GameSession? CreateSession(Options options, out int exitCode)
    {
        exitCode = 0;
        // A scripted or bench run never plays on the player's own saves: without --data-dir it
        // gets a fresh folder of its own, removed when the run ends.
        bool scratch = options.DataDir == null && (options.Script != null || options.Bench);
        var log = new Log();
        string? chosen = options.DataDir
            ?? (scratch ? Path.Combine(Path.GetTempPath(), (options.Bench ? "curbside-bench-" : "curbside-script-") + Guid.NewGuid().ToString("N")) : DataPaths.DefaultDataDir());
        string? settingsPath = DataPaths.SettingsPath(options.DataDir != null || scratch ? chosen : null);
        if (chosen == null || settingsPath == null)
        {
            log.Error($"Curbside cannot start: {DataPaths.NoHomeProblem}. Nothing was changed.");
            exitCode = 2;
            return null;
        }
        string dataDir = Path.GetFullPath(chosen);
        if (options.DataDir != null || scratch) settingsPath = DataPaths.SettingsPath(dataDir)!;
        string? folderProblem = null;
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { folderProblem = e.Message; }

        // One game per data folder, taken before anything in it is read or written.
        string lockProblem = "";
        bool inUse = false;
        var folderLock = folderProblem == null ? DataFolderLock.TryTake(dataDir, out lockProblem, out inUse) : null;
        if (folderLock == null && folderProblem == null && inUse)
        {
            log.Error($"Curbside cannot start: {lockProblem}. Close the other copy first, or give this one its own folder with --data-dir. Nothing was changed.");
            exitCode = ExitFolderInUse;
            return null;
        }

        string logPath = Path.Combine(dataDir, DataPaths.LogFile);
        string? logProblem = null;
        if (folderProblem == null)
        {
            try { log.OpenFile(logPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { logProblem = e.Message; }
        }
        // The first line of every run says which build wrote what follows, and where a scratch run keeps its files.
        log.Info($"Curbside {Platform.AppVersion} started." + (scratch
            ? $" {(options.Script != null ? "Scripted" : "Bench")} run without --data-dir: its saves, settings and log are in the temporary folder {dataDir}, removed when the run ends."
            : ""));
        if (folderProblem != null)
            log.Error($"Cannot make the data folder {dataDir} ({folderProblem}): nothing can be saved, and the log goes to the console only.");
        else if (logProblem != null)
            log.Error($"The log file {logPath} cannot be opened ({logProblem}); the log goes to the console only.");
        // Without the lock another copy may be saving to the same files: this run saves nothing.
        string? savingBlocked = null;
        if (folderLock == null && folderProblem == null)
        {
            savingBlocked = $"the data folder could not be locked ({lockProblem})";
            log.Error($"Could not lock the data folder: {lockProblem}; this run plays without saving, so it cannot overwrite another copy's progress.");
        }

        if (options.ResetSettings)
        {
            if (savingBlocked == null) PlayerSettings.Reset(settingsPath, GameActions.Set, log);
            else log.Error("The settings were not reset: this run saves nothing.");
        }
        var world = new World(new WorldOptions
        {
            Log = log,
            SavingBlocked = savingBlocked,
            PrefsPath = Path.Combine(dataDir, DataPaths.PrefsFile),
            SettingsPath = settingsPath,
            Actions = GameActions.Set,
        });
        // Released when the world ends: the scratch folder goes last, after the lock and the log.
        if (scratch) world.Own(new FolderRemover(dataDir));
        if (folderLock != null) world.Own(folderLock);
        GameContent.Install(world);

        if (options.Scene != null && !world.Scenes.Exists(options.Scene))
        {
            log.Error($"No scene is named '{options.Scene}'. Scenes: {string.Join(", ", world.Scenes.BuildList)}");
            world.Dispose();
            exitCode = 2;
            return null;
        }

        IFrameDriver? driver = null;
        if (options.Script != null)
        {
            try { driver = ScriptRunner.FromFile(world, options.Script); }
            catch (ScriptException e) { log.Error($"{Log.Clean(Path.GetFileName(options.Script))} line {e.Line}: {Log.Clean(e.Detail)}"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Error($"Cannot read the script {Log.Clean(options.Script)}: {Log.Clean(e.Message)}"); }
            if (driver == null)
            {
                world.Dispose();
                exitCode = 2;
                return null;
            }
        }

        return new GameSession { World = world, Options = options, DataDir = dataDir, Driver = driver, StartScene = options.Scene };
    }

    /// <summary>Tells a player who started the game from the desktop why it closed at once: another copy has the folder.</summary>
    internal static void ShowFolderInUse() =>
        SdlNative.ShowErrorBox("Curbside is already running",
            "Another copy of Curbside is already running on the same saved game, so this one closes without changing anything.\n\n"
            + "Close the other copy first, or start this one with its own folder (--data-dir).", TimeSpan.FromSeconds(60));

    /// <summary>Removes a scripted run's scratch data folder.</summary>
    sealed class FolderRemover(string dir) : IDisposable
    {
        public void Dispose()
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                try { Console.Error.WriteLine($"[error] The scratch data folder {dir} could not be removed: {e.Message}"); } catch (IOException) { }
            }
        }
    }
}

internal static partial class WindowsConsole
{
    [System.Runtime.InteropServices.LibraryImport("kernel32.dll")]
    [return: System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.Bool)]
    internal static partial bool AttachConsole(int processId);

    [System.Runtime.InteropServices.LibraryImport("kernel32.dll")]
    internal static partial IntPtr GetStdHandle(int handle);
}
