using Curbside.Content;
using Curbside.Engine;

namespace Curbside.Desktop;

/// <summary>
/// The program. Exit codes: 0 a normal end (or a script that ran to its end); 1 a script's
/// expectation failed; 2 a bad command line, an unknown scene or a bad script line; 3 the program
/// itself failed (the error is in the log).
/// </summary>
public static class Program
{
    public const int ExitFatal = 3;

    public static int Main(string[] args)
    {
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
        return Run(options);
    }

    public static int Run(Options options)
    {
        var session = CreateSession(options, out int exitCode);
        if (session == null) return exitCode;
        var world = session.World;
        try
        {
            if (options.Bench) return WindowHost.Bench(session, options.BenchScene);
            return options.Headless ? HeadlessHost.Run(session) : WindowHost.Run(session);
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
    /// scene. Returns null (and exit code 2) for an unknown scene or a script that does not read.
    /// </summary>
    public static GameSession? CreateSession(Options options, out int exitCode)
    {
        exitCode = 0;
        string dataDir = Path.GetFullPath(options.DataDir ?? DataPaths.DefaultDataDir());
        var log = new Log();
        try
        {
            Directory.CreateDirectory(dataDir);
            log.OpenFile(Path.Combine(dataDir, DataPaths.LogFile));
            // The first line of every run says which build wrote what follows.
            log.Info($"Curbside {Platform.AppVersion} started.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Cannot write to the data folder {dataDir}: {e.Message}. Progress will not be saved.");
        }
        string settingsPath = DataPaths.SettingsPath(options.DataDir != null ? dataDir : null);
        if (options.ResetSettings) PlayerSettings.Reset(settingsPath, log);
        var world = new World(new WorldOptions
        {
            Log = log,
            PrefsPath = Path.Combine(dataDir, DataPaths.PrefsFile),
            SettingsPath = settingsPath,
        });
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
            catch (ScriptException e) { log.Error($"{Path.GetFileName(options.Script)} line {e.Line}: {e.Detail}"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Error($"Cannot read the script {options.Script}: {e.Message}"); }
            if (driver == null)
            {
                world.Dispose();
                exitCode = 2;
                return null;
            }
        }

        return new GameSession { World = world, Options = options, DataDir = dataDir, Driver = driver, StartScene = options.Scene };
    }
}
