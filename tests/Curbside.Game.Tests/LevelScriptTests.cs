/*
 * Plays a script file from the repository against a headless world, starting at scene 0, and
 * expects it to end without a failure and with the full reward on screen. The runner works around
 * each frame: BeforeFrame, then the world's step, then AfterFrame.
 */
using Curbside.Engine;

namespace Curbside.Game.Tests;

/// <summary>The repository's level scripts run headless to their end (screenshots need the window and are left out).</summary>
[Collection(GameStatics.Name)]
public class LevelScriptTests
{
    /// <summary>
    /// Climbs from the test binaries' folder to the one holding the solution file, so the working
    /// directory does not matter.
    /// </summary>
    static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Curbside.sln"))) return Path.Combine(dir.FullName, relative);
        throw new FileNotFoundException("the repository root was not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void LevelOneToTheCompleteDialogRunsToItsEnd()
    {
        using var f = new LevelFixture(selectedLevel: null, load: false);
        f.World.Scenes.LoadNow(0);
        var lines = File.ReadAllLines(RepoFile("scripts/level1-complete.script"))
            .Where(l => !l.TrimStart().StartsWith("screenshot", StringComparison.Ordinal));
        var runner = ScriptRunner.FromText(f.World, string.Join('\n', lines), "level1-complete.script");
        for (int frames = 0; !runner.Finished && !f.World.Platform.QuitRequested; frames++)
        {
            runner.BeforeFrame();
            // BeforeFrame can end the script, and no further frame should run then.
            if (runner.Finished) break;
            f.World.Frame(LevelFixture.FrameSeconds);
            runner.AfterFrame();
            // Turns a script that waits forever into a failure.
            Assert.True(frames < 5000, "the script did not end");
        }
        Assert.Null(runner.Failure);
        Assert.Equal(0, runner.ExitCode);
        Assert.Equal("+500 Coins added", f.RewardText.Value);
    }
}
