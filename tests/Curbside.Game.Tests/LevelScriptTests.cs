using Curbside.Engine.Scripting;

namespace Curbside.Game.Tests;

/// <summary>The repository's level scripts run headless to their end (screenshots need the window and are left out).</summary>
[Collection(GameStatics.Name)]
public class LevelScriptTests
{

    /// <summary>Runs a repository script headless to its end in a fresh world; returns the fixture for checks.</summary>
    static LevelFixture Run(string script, int maxFrames = 5000)
    {
        var f = new LevelFixture(selectedLevel: null, load: false);
        f.World.Scenes.LoadNow(0);
        var lines = File.ReadAllLines(RepoPaths.File("scripts/" + script))
            .Where(l => !l.TrimStart().StartsWith("screenshot", StringComparison.Ordinal));
        var runner = ScriptRunner.FromText(f.World, string.Join('\n', lines), script);
        for (int frames = 0; !runner.Finished && !f.World.Platform.QuitRequested; frames++)
        {
            runner.BeforeFrame();
            if (runner.Finished) break;
            f.World.Frame(LevelFixture.FrameSeconds);
            runner.AfterFrame();
            Assert.True(frames < maxFrames, script + " did not end");
        }
        Assert.True(runner.Failure == null, script + ": " + runner.Failure);
        Assert.Equal(0, runner.ExitCode);
        return f;
    }

    [Fact]
    public void LevelOneToTheCompleteDialogRunsToItsEnd()
    {
        using var f = Run("level1-complete.script");
        Assert.Equal("+500 Coins added", f.RewardText.Value);
    }

    /// <summary>Each level played from the level scene's start to the level-complete dialog.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    public void EachLevelScriptPlaysToTheCompleteDialog(int level)
    {
        using var f = Run($"level{level}.script");
        Assert.True(f.Controller.level_complete.ActiveSelf);
        Assert.False(f.Controller.level_fail.ActiveSelf);
        Assert.Equal("+500 Coins added", f.RewardText.Value);
        Assert.Equal(level + 1, f.Prefs.GetInt("unlockLevel", 0));
        // No behaviour of the level broke on the way.
        Assert.DoesNotContain(f.Log.Entries, e => e.Text.Contains(" failed in ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("level1-timeout.script")]
    [InlineData("level5-hazard.script")]
    public void FailingScriptsEndInTheFailDialog(string script)
    {
        using var f = Run(script);
        Assert.True(f.Controller.level_fail.ActiveSelf);
        Assert.False(f.Controller.level_complete.ActiveSelf);
        Assert.Equal(0, f.Prefs.GetInt("XPCoins", 0));
    }
}
