/*
 * Steps the repository's script through a headless world frame by frame, from a returning player's
 * save at build index 0, and checks that it ends without failure in Level1.
 */
using Curbside.Engine.Scripting;

namespace Curbside.Game.Tests;

/// <summary>The road of one level, as the repository's script walks it, runs headless to its end.</summary>
[Collection(GameStatics.Name)]
public class FrontEndScriptTests
{

    [Fact]
    public void TheRoadOfOneLevelRunsFromTheSplashToLevelTwo()
    {
        // A returning player's save: the script must clear it itself.
        using var f = new FrontEndFixture(p =>
        {
            p.SetInt("ConsentDialouge", 1);
            p.SetInt("XPCoins", 40);
            p.SetInt("unlockLevel", 4);
            p.SetString("Coming_From_GP", "Yes");
        }, scene: null);
        f.World.Scenes.LoadNow(0);
        // Screenshot commands are filtered out and the remaining lines keep their order, so the
        // run depends on none of the images.
        var lines = File.ReadAllLines(RepoPaths.File("scripts/road-of-one-level.script"))
            .Where(l => !l.TrimStart().StartsWith("screenshot", StringComparison.Ordinal));
        var runner = ScriptRunner.FromText(f.World, string.Join('\n', lines), "road-of-one-level.script");
        for (int frames = 0; !runner.Finished && !f.World.Platform.QuitRequested; frames++)
        {
            // The script can end in BeforeFrame; the check after it then leaves the loop without
            // running another frame.
            runner.BeforeFrame();
            if (runner.Finished) break;
            f.World.Frame(FrontEndFixture.FrameSeconds);
            runner.AfterFrame();
            Assert.True(frames < 10000, "the script did not end");
        }
        Assert.Null(runner.Failure);
        Assert.Equal(0, runner.ExitCode);
        Assert.Equal("Level1", f.SceneName);
        // Exactly 500: the seeded 40 coins must not be carried into the total.
        Assert.Equal(500, f.Prefs.GetInt("XPCoins"));
    }
}
