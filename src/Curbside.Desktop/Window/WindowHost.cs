using Curbside.Content;

namespace Curbside.Desktop;

/// <summary>The game in a native window (MonoGame, OpenGL).</summary>
public static class WindowHost
{
    public static int Run(GameSession session) => Run(session, null);

    /// <summary>Renders a scene for a number of frames and prints frame-time figures.</summary>
    public static int Bench(GameSession session, string? scene)
    {
        var name = scene ?? session.StartScene ?? (session.World.Scenes.BuildList is { Count: > 0 } list ? list[0] : null);
        var states = name != null ? PlayState.For(name) : Array.Empty<PlayState>();
        foreach (var s in states)
            if (!session.World.Scenes.Exists(s.Scene))
            {
                Console.Error.WriteLine($"curbside: no scene named '{s.Scene}'.");
                return 2;
            }
        if (states.Count == 0) { Console.Error.WriteLine("curbside: no scene to measure."); return 2; }
        BenchBlank.Register(session.World);
        var bench = new BenchRun(states);
        int code = Run(session, bench);
        if (code != 0) return code;
        Console.WriteLine(bench.Report);
        session.World.Log.Info(bench.Report);
        return bench.ExitCode;
    }

    static int Run(GameSession session, BenchRun? bench)
    {
        var log = session.World.Log;
        // While the window opens: the first menu's music is made (the other clips when first played),
        // the build settings it shows are read and the UI's shapes are painted.
        var sounds = Task.Run(Sounds.PrepareFirstMenu);
        var buildSettings = Task.Run(Curbside.Game.Config.BuildSettings.Preload);
        UIDraw.ShapeAtlas.PaintAhead();
        CurbsideGame game;
        try { game = new CurbsideGame(session, bench); }
        catch (Exception e) { log.Error($"Cannot open the game window: {e.GetType().Name}: {e.Message}"); return 1; }
        using (game)
        {
            try { game.Run(); }
            catch (Exception e) when (e is Microsoft.Xna.Framework.Graphics.NoSuitableGraphicsDeviceException or PlatformNotSupportedException or InvalidOperationException)
            {
                log.Error($"The game window failed: {e.GetType().Name}: {e.Message}");
                return 1;
            }
        }
        session.World.Prefs.FlushIfDirty();
        try { Task.WaitAll(sounds, buildSettings); } catch (AggregateException) { }
        if (game.FailedExitCode is int failed) return failed;
        return bench != null ? bench.ExitCode : session.ExitCode;
    }
}
