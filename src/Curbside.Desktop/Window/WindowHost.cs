using Curbside.Content;

namespace Curbside.Desktop.Window;

/// <summary>The game in a native window (MonoGame, OpenGL).</summary>
public static class WindowHost
{
    public static int Run(GameSession session) => Run(session, null, null, Prepare());

    /// <summary>
    /// A window run from the command line. The session (data folder, lock, log, world, scenes,
    /// script) is made on a worker while the window's base constructor starts SDL and makes the
    /// window, which shows only when the run begins; without a session (the folder is in use, a
    /// bad script or scene) the window closes unseen and the exit code is the session's.
    /// </summary>
    public static int Start(Options options)
    {
        var prepared = Prepare();
        var making = Task.Run(() => (Session: Program.CreateSession(options, out int code), Code: code));
        CurbsideGame? game = null;
        Exception? failed = null;
        try { game = new CurbsideGame(() => making.GetAwaiter().GetResult().Session, null); }
        catch (Exception e) { failed = e; }
        StartupMarks.Mark("window made");
        // An unexpected error in making the session goes on from here, as it would without a window.
        var (session, code) = making.GetAwaiter().GetResult();
        if (session == null)
        {
            game?.Dispose();
            if (code == Program.ExitFolderInUse) Program.ShowFolderInUse();
            return code;
        }
        if (game == null)
        {
            session.World.Log.Error($"Cannot open the game window: {failed!.GetType().Name}: {failed.Message}");
            session.World.Dispose();
            return 1;
        }
        return Program.Play(session, () => Run(session, null, game, prepared));
    }

    /// <summary>
    /// Work started while the window opens: the first menu's music is made (the other clips when
    /// first played), the build settings it shows are read and the UI's shapes are painted.
    /// </summary>
    static Task[] Prepare()
    {
        UIDraw.ShapeAtlas.PaintAhead();
        return [Task.Run(Sounds.PrepareFirstMenu), Task.Run(Curbside.Game.Config.BuildSettings.Preload)];
    }

    /// <summary>Renders a scene for a number of frames and prints frame-time figures.</summary>
    public static int Bench(GameSession session, string? scene)
    {
        var name = scene ?? session.StartScene ?? (session.World.Scenes.BuildList is { Count: > 0 } list ? list[0] : null);
        var states = name != null ? PlayState.For(name) : Array.Empty<PlayState>();
        foreach (var s in states)
            if (!session.World.Scenes.Exists(s.Scene))
            {
                Console.Error.WriteLine("curbside: " + PlayState.Problem(s.Scene, session.World.Scenes.Exists) + ".");
                return 2;
            }
        if (states.Count == 0) { Console.Error.WriteLine("curbside: no scene to measure."); return 2; }
        BenchBlank.Register(session.World);
        var bench = new BenchRun(states, Path.Combine(session.DataDir, "bench"));
        int code = Run(session, bench, null, Prepare());
        if (code != 0) return code;
        // The log echoes its lines to the console: the table is written once, through it.
        session.World.Log.Info(bench.Report);
        return bench.ExitCode;
    }

    /// <summary>Runs the window (<paramref name="made"/>, or a new one) to its end.</summary>
    static int Run(GameSession session, BenchRun? bench, CurbsideGame? made, Task[] prepared)
    {
        var log = session.World.Log;
        CurbsideGame game;
        if (made != null) game = made;
        else
        {
            try { game = new CurbsideGame(session, bench); }
            catch (Exception e) { log.Error($"Cannot open the game window: {e.GetType().Name}: {e.Message}"); return 1; }
        }
        using var interruption = new Interruption();
        game.Interruption = interruption;
        using (game)
        {
            try { game.Run(); StartupMarks.Mark("window run ended"); }
            catch (Exception e) when (e is Microsoft.Xna.Framework.Graphics.NoSuitableGraphicsDeviceException or PlatformNotSupportedException or InvalidOperationException)
            {
                log.Error($"The game window failed: {e.GetType().Name}: {e.Message}");
                return 1;
            }
        }
        StartupMarks.Mark("window closed");
        session.World.Prefs.FlushIfDirty();
        if (interruption.Requested) log.Info("Interrupted.");
        try { Task.WaitAll(prepared); } catch (AggregateException) { }
        StartupMarks.Mark("start-up work finished");
        if (game.FailedExitCode is int failed) return failed;
        return bench != null ? bench.ExitCode : session.ExitCode;
    }
}
