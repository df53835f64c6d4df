using Curbside.Engine;

namespace Curbside.Desktop;

/// <summary>Runs the frame loop without a window at a fixed 1/60 s per frame, as fast as the machine allows.</summary>
public static class HeadlessHost
{
    public const float FrameSeconds = 1f / 60f;

    public static int Run(GameSession session)
    {
        var world = session.World;
        if (!session.Start()) return 2;
        var driver = session.Driver;
        if (driver == null) world.Log.Info("Headless run without a script: runs until the game quits.");
        while (!world.Platform.QuitRequested && driver is not { Finished: true })
        {
            driver?.BeforeFrame();
            if (driver is { Finished: true }) break;
            world.Frame(FrameSeconds);
            driver?.AfterFrame();
        }
        world.Prefs.FlushIfDirty();
        return session.ExitCode;
    }
}
