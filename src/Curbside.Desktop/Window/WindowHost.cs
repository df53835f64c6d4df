namespace Curbside.Desktop;

/// <summary>The game in a native window. (Placeholder: the MonoGame window lands next.)</summary>
public static class WindowHost
{
    public static int Run(GameSession session)
    {
        session.World.Log.Error("The window is not built yet; use --headless.");
        return 1;
    }

    /// <summary>Renders a scene for a number of frames and prints frame-time figures.</summary>
    public static int Bench(GameSession session, string? scene) => Run(session);
}
