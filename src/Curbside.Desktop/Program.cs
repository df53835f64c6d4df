using Curbside.Content;
using Curbside.Engine;

namespace Curbside.Desktop;

public static class Program
{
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
        return Run(options);
    }

    public static int Run(Options options)
    {
        string dataDir = Path.GetFullPath(options.DataDir ?? DataPaths.DefaultDataDir());
        var log = new Log();
        try
        {
            Directory.CreateDirectory(dataDir);
            log.OpenFile(Path.Combine(dataDir, DataPaths.LogFile));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Cannot write to the data folder {dataDir}: {e.Message}. Progress will not be saved.");
        }
        using var world = new World(new WorldOptions { Log = log, PrefsPath = Path.Combine(dataDir, DataPaths.PrefsFile) });
        GameContent.Install(world);

        if (options.Scene != null && !world.Scenes.Exists(options.Scene))
        {
            Console.Error.WriteLine($"curbside: no scene named '{options.Scene}'. Scenes: {string.Join(", ", world.Scenes.BuildList)}");
            return 2;
        }

        IFrameDriver? driver = null;
        if (options.Script != null)
        {
            try { driver = ScriptRunner.FromFile(world, options.Script); }
            catch (ScriptException e) { Console.Error.WriteLine($"{options.Script}: {e.Message}"); return 2; }
            catch (IOException e) { Console.Error.WriteLine($"curbside: cannot read script: {e.Message}"); return 2; }
        }

        var session = new GameSession { World = world, Options = options, DataDir = dataDir, Driver = driver, StartScene = options.Scene };
        if (options.Bench) return WindowHost.Bench(session, options.BenchScene);
        return options.Headless ? HeadlessHost.Run(session) : WindowHost.Run(session);
    }
}
