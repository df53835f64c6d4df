using Curbside.Engine.Core;
using Curbside.Engine.Scripting;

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
