/*
 * Starts the built classic scenes and checks that they run without faults. The first test loads
 * each of the ten levels, sees that clock and vehicle wait at the start panel, presses Enter and
 * compares the running level with its entry in ClassicLevels.All. The second feeds the classic
 * scripts to a ScriptRunner, frame by frame, until they end. Both share a collection with other
 * tests that touch the game's static state.
 */
using Curbside.Content.Classic;
using Curbside.Engine.Core;
using Curbside.Engine.Devices;
using Curbside.Engine.Movement;
using Curbside.Engine.Scripting;
using Curbside.Engine.UI;
using Curbside.Game.Classic;

namespace Curbside.Game.Tests;

/// <summary>The classic scenes as built: every level starts cleanly, and the repository's classic scripts run headless to their end.</summary>
[Collection(GameStatics.Name)]
public class ClassicSceneTests
{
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
    public void Each_classic_level_starts_with_its_goals_time_player_and_guide_and_no_faults(int level)
    {
        using var f = new ClassicFixture(AllLevelScene.Name, p => p.SetInt("levelNum", level));
        var def = ClassicLevels.All[level - 1];
        // The first words wait for GO, and the clock with them; the vehicle does not move meanwhile.
        f.World.Input.ScriptDrive = new System.Numerics.Vector2(1, 0);
        f.Seconds(3f);
        Assert.True(f.Active("Canvas/StartPanel"));
        Assert.Equal("LEVEL " + level, f.TextOf("Canvas/StartPanel/Panel/Header"));
        Assert.Equal(def.Words, f.TextOf("Canvas/StartPanel/Panel/MissionText"));
        Assert.Equal(Game_Manager.FormatTime(def.Time), f.Clock);
        Assert.False(f.Active("Canvas/Minimap"));
        // The vehicle carries the tag Player or, failing that, Cart. The parent check further down
        // makes sure that the one found belongs to the running level.
        var mover = f.World.FindWithTag("Player") ?? f.World.FindWithTag("Cart");
        Assert.True(mover!.GetBehaviour<VehicleController>()!.Speed < 0.1f, "the vehicle crept on while the clock waited");
        f.World.Input.ScriptDrive = null;
        f.Seconds(UISystem.ConfirmDelaySeconds);
        f.World.Input.SetKey(Key.Enter, true);
        f.Frames();
        f.World.Input.SetKey(Key.Enter, false);
        f.Seconds(1f);
        Assert.False(f.Active("Canvas/StartPanel"));
        Assert.True(f.Active("Canvas/Minimap"));
        // One frame with Enter down and one second have passed. From 60 s that leaves 59 or 58.98
        // s, depending on whether the first frame counted, and both read 00:59.
        Assert.Equal(Game_Manager.FormatTime(def.Time - 1f), f.Clock);
        Assert.Equal("LEVEL " + level, f.TextOf("Canvas/LevelPill/LevelText"));
        var root = f.Object("Levels/Level " + level);
        Assert.True(root.ActiveSelf);
        Assert.Single(Enumerable.Range(0, 10), i => f.Object("Levels").GetChild(i).ActiveSelf);
        Assert.Same(root, mover.Parent);
        Assert.True(f.Object($"Levels/Level {level}/Direction/Step 0").ActiveSelf);
        // Errors whose text starts with xd are let through; any other logged error fails the
        // level.
        Assert.DoesNotContain(f.Log.Entries, e => e.Level == LogLevel.Error && !e.Text.StartsWith("xd", StringComparison.Ordinal));
    }


    [Theory]
    [InlineData("scripts/classic-level1.script")]
    [InlineData("scripts/classic-timeout.script")]
    [InlineData("scripts/classic-level1-guided.script")]
    public void The_classic_scripts_run_to_their_end(string script)
    {
        using var f = new ClassicFixture();
        var lines = File.ReadAllLines(RepoPaths.File(script)).Where(l => !l.TrimStart().StartsWith("screenshot", StringComparison.Ordinal));
        var runner = ScriptRunner.FromText(f.World, string.Join('\n', lines), Path.GetFileName(script));
        for (int frames = 0; !runner.Finished && !f.World.Platform.QuitRequested; frames++)
        {
            // This call can end the script, and the loop then stops without running another frame.
            runner.BeforeFrame();
            if (runner.Finished) break;
            f.World.Frame(ClassicFixture.Dt);
            runner.AfterFrame();
            // A script that hangs fails here: 12000 frames of 1/60 s are 200 s of game time.
            Assert.True(frames < 12000, "the script did not end");
        }
        Assert.Null(runner.Failure);
        Assert.Equal(0, runner.ExitCode);
    }
}
