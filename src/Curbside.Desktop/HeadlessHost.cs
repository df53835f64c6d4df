using Curbside.Engine.Hosting;

namespace Curbside.Desktop;

/// <summary>
/// Runs the frame loop without a window at a fixed 1/60 s per frame, as fast as the machine allows,
/// until the game quits or its script ends. Ctrl+C, SIGTERM and SIGHUP end the run cleanly.
/// </summary>
public static class HeadlessHost
{
    public const float FrameSeconds = 1f / 60f;

    public static int Run(GameSession session)
    {
        var world = session.World;
        // Taken before the first scene loads, so a signal from then on ends the run cleanly.
        using var interruption = new Interruption();
        // No window: the screen keeps 1280x720 unless --resolution asks for another size, so that
        // widget layouts (and so scripted clicks) can be tried at other window sizes.
        var platform = session.Options is { Width: int w, Height: int h } ? new HeadlessPlatform(new System.Numerics.Vector2(w, h)) : new HeadlessPlatform();
        world.Attach(platform);
        if (!session.Start()) return 2;
        var driver = session.Driver;
        if (driver == null) world.Log.Info("Headless run without a script: it runs until the game quits (Ctrl+C stops it).");

        while (!world.Platform.QuitRequested && !interruption.Requested && driver is not { Finished: true })
        {
            driver?.BeforeFrame();
            if (driver is { Finished: true }) break;
            world.Frame(FrameSeconds);
            driver?.AfterFrame();
        }
        bool interrupted = interruption.Requested;

        world.Prefs.FlushIfDirty();
        world.Detach(platform);
        if (interrupted)
        {
            world.Log.Info("Interrupted.");
            if (driver is { Finished: false }) return 1;
        }
        if (driver is { Finished: false }) world.Log.Error("The game quit before its script ended.");
        return session.ExitCode;
    }
}
