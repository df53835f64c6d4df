/*
 * Checks how a level ends and what each ending leaves behind in the saved preferences, the
 * dialogs, the sounds and the time scale. Most tests acknowledge the first objective, then trigger
 * an ending through the controller, its test switches or the timer. Failure freezes the world at
 * once, while completion keeps it running until the coin count-up is done, which RunCountUp waits
 * for. The preferences are seeded through the fixture before the level is used, so that earlier
 * progress can be imitated.
 */
using Curbside.Game.Audio;
using Curbside.Game.LevelPlay;

namespace Curbside.Game.Tests;

[Collection(GameStatics.Name)]
public class LevelOutcomeTests
{
    /// <summary>
    /// Steps until the time scale leaves 1, which marks the end of the count-up. The limit of 200
    /// frames ends the loop even if the freeze never comes, so a caller that depends on the freeze
    /// has to check it.
    /// </summary>
    static void RunCountUp(LevelFixture f)
    {
        for (int i = 0; i < 200 && f.TimeScale == 1f; i++) f.Frames(1);
    }

    /// <summary>
    /// Every row earns 500 coins on top of 1200. The unlocked level rises only when the level just
    /// played is the highest one open: level 5 with 5 open gives 6, level 2 with 5 open leaves 5.
    /// Null stands for a player with no saved value, and level 10 stores 11.
    /// </summary>
    [Theory]
    [InlineData(1, null, 2)]
    [InlineData(2, 5, 5)]
    [InlineData(5, 5, 6)]
    [InlineData(4, 4, 5)]
    [InlineData(2, 4, 4)]
    [InlineData(10, 10, 11)]
    public void CompletionAddsCoinsAndUnlocksOnlyTheHighestLevel(int level, int? unlockedBefore, int unlockedAfter)
    {
        using var f = new LevelFixture(level, p =>
        {
            if (unlockedBefore is int u) p.SetInt("unlockLevel", u);
            p.SetInt("XPCoins", 1200);
        });
        f.AcknowledgeFirstObjective();
        f.Controller.level_complete_dailoug();
        Assert.Equal(1700, f.Prefs.GetInt("XPCoins"));
        Assert.Equal(unlockedAfter, f.Prefs.GetInt("unlockLevel"));
        Assert.Equal(unlockedAfter, f.Controller.unlockedLevel_Prefs);
    }

    public enum Ending { Complete, Fail, TestSwitchComplete, TestSwitchFail, TimerRunsOut }

    [Theory]
    [InlineData(Ending.Complete, Ending.Fail)]
    [InlineData(Ending.Complete, Ending.TimerRunsOut)]
    [InlineData(Ending.Fail, Ending.Complete)]
    [InlineData(Ending.TestSwitchFail, Ending.TestSwitchComplete)]
    [InlineData(Ending.TimerRunsOut, Ending.Complete)]
    public void TheFirstEndingWins(Ending first, Ending second)
    {
        using var f = new LevelFixture(1);
        var c = f.Controller;
        f.AcknowledgeFirstObjective();

        void End(Ending e)
        {
            switch (e)
            {
                case Ending.Complete: c.level_complete_dailoug(); break;
                case Ending.Fail: c.level_fail_dailoug(); break;
                case Ending.TestSwitchComplete: c.level_complete_test = true; f.Frames(1); break;
                case Ending.TestSwitchFail: c.level_fail_test = true; f.Frames(1); break;
                case Ending.TimerRunsOut:
                    // An earlier ending may have slowed the world almost to a stop, and the timer
                    // could not run out then.
                    f.World.Time.TimeScale = 1f;
                    f.Timer.TimerVal = 2;
                    // Long enough for the 2 seconds to run down and for the failure, which follows
                    // within half a second of zero.
                    f.Seconds(3.6f);
                    break;
            }
        }

        End(first);
        bool completed = first is Ending.Complete or Ending.TestSwitchComplete;
        // Gives the complete dialog time to appear, so the second ending meets a level that has
        // visibly ended.
        if (completed) { f.Seconds(0.5f); Assert.True(f.Controller.level_complete.ActiveSelf); }
        End(second);

        Assert.Equal(completed, c.level_complete.ActiveSelf);
        Assert.Equal(!completed, c.level_fail.ActiveSelf);
        Assert.Equal(completed ? 500 : 0, f.Prefs.GetInt("XPCoins"));
        // The default of 1 covers a failed level, which never writes the key.
        Assert.Equal(completed ? 2 : 1, f.Prefs.GetInt("unlockLevel", 1));
        Assert.Equal(1, f.World.Platform.VibrationCount);
        // Adding both counts shows that one ending sound played in total, whichever ending came
        // first.
        Assert.Equal(1, f.Audio.Count(f.Audio.Line("play", f.SM.levelComplete)) + f.Audio.Count(f.Audio.Line("play", f.SM.levelFail)));
        Assert.Equal(1, f.Prefs.GetInt("ChartBoastPart"));
    }

    [Fact]
    public void FailureFreezesTheWorldAtOnceAndGivesNothing()
    {
        using var f = new LevelFixture(1);
        var c = f.Controller;
        f.AcknowledgeFirstObjective();
        f.Seconds(1.1f);
        c.level_fail_dailoug();
        // The frozen scale is a tiny positive number rather than zero, so a test for zero would
        // not recognise a frozen world.
        Assert.Equal(0.0000001f, f.TimeScale);
        Assert.True(c.level_fail.ActiveSelf);
        Assert.False(c.gp_3.ActiveSelf);
        Assert.True(c.gp_1.ActiveSelf);
        Assert.False(f.Source(0).IsPlaying);
        Assert.Same(SoundManager_Script._instance!.levelFail, f.Source(3).Clip);
        Assert.Equal(1, f.World.Platform.VibrationCount);
        Assert.Equal(0, f.Prefs.GetInt("XPCoins"));
        // Asks for the key itself, because reading it with a default would hide a value written by
        // mistake.
        Assert.False(f.Prefs.HasKey("unlockLevel"));
        Assert.Equal(1, f.Prefs.GetInt("ChartBoastPart"));
    }

    [Fact]
    public void TheCountdownFailsTheLevelWithinHalfASecondOfZero()
    {
        using var f = new LevelFixture(1);
        var c = f.Controller;
        f.AcknowledgeFirstObjective();
        // Has to follow the acknowledgement, since pressing OK starts the countdown at its full
        // time.
        f.Timer.TimerVal = 3;
        // 2.98 seconds stops just short of the third tick, and the next 0.04 carries the clock
        // over it.
        f.Seconds(2.98f);
        Assert.Equal("00:01", f.Timer.TimerText.Value);
        Assert.False(c.level_fail.ActiveSelf);
        f.Seconds(0.04f);
        Assert.Equal("00:00", f.Timer.TimerText.Value);
        f.Seconds(0.5f);
        Assert.True(c.level_fail.ActiveSelf);
        Assert.Equal(0.0000001f, f.TimeScale);
    }

    [Theory]
    [InlineData(3, false, true)]
    [InlineData(3, true, false)]
    [InlineData(2, false, false)]
    public void TheRateUsPromptComesOnTheFirstCompletionOfLevelThreeOnly(int level, bool shownBefore, bool prompt)
    {
        using var f = new LevelFixture(level, p => { if (shownBefore) p.SetInt("rateDialoug_show", 1); });
        var c = f.Controller;
        f.AcknowledgeFirstObjective();
        c.level_complete_dailoug();
        Assert.Equal(prompt, c.rate_us_dialoug.ActiveSelf);
        Assert.Equal(!prompt, c.level_complete.ActiveSelf);
        // Showing the prompt writes the key, and that is what keeps it from coming back; a
        // completed level 2 leaves the key absent.
        Assert.Equal(prompt || shownBefore, f.Prefs.HasKey("rateDialoug_show"));
        if (!prompt) return;

        // The prompt holds the world running; not now moves on to the reward.
        f.Seconds(2f);
        Assert.Equal(1f, f.TimeScale);
        // The coins are already paid while the prompt is open; only the count-up waits for the
        // answer.
        Assert.Equal(500, f.Prefs.GetInt("XPCoins"));

        f.Click("rate_us_dialoug/Panel/NotNowButton");
        Assert.False(c.rate_us_dialoug.ActiveSelf);
        Assert.True(c.level_complete.ActiveSelf);
        RunCountUp(f);
        Assert.Equal("+500 Coins added", f.RewardText.Value);
        Assert.Equal(0.0000001f, f.TimeScale);
    }

    [Fact]
    public void ALevelCompletedAgainAfterThePromptShowsTheRewardDirectly()
    {
        using (var f = new LevelFixture(3, p => p.SetInt("unlockLevel", 3)))
        {
            f.AcknowledgeFirstObjective();
            f.Controller.level_complete_dailoug();
            Assert.True(f.Controller.rate_us_dialoug.ActiveSelf);
            f.Controller.restart_game_play();
            f.Frames(1);
            f.AcknowledgeFirstObjective();
            f.Controller.level_complete_dailoug();
            Assert.False(f.Controller.rate_us_dialoug.ActiveSelf);
            Assert.True(f.Controller.level_complete.ActiveSelf);
            // Both completions pay 500, but the second unlocks nothing, as level 4 was already
            // open.
            Assert.Equal(1000, f.Prefs.GetInt("XPCoins"));
            Assert.Equal(4, f.Prefs.GetInt("unlockLevel"));
        }
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(10, 11)]
    public void TheNextButtonStoresTheNextLevelAndGoesToTheMainMenu(int level, int next)
    {
        using var f = new LevelFixture(level, p => p.SetInt("unlockLevel", level));
        f.AcknowledgeFirstObjective();
        f.Controller.level_complete_dailoug();
        RunCountUp(f);
        // Taken after the count-up so that the last check can show that the change to the menu
        // leaves the time scale as it was.
        float scale = f.TimeScale;
        f.Click("level_complete/Panel/NextButton");
        Assert.Equal("Yes", f.Prefs.GetString("Coming_From_GP"));
        Assert.Equal(0, f.Prefs.GetInt("ChartBoastPart"));
        Assert.Equal(next, f.Prefs.GetInt("Selected_level"));
        Assert.Equal(next, f.Prefs.GetInt("unlockLevel"));
        f.Frames(1);
        Assert.Equal(2, f.World.Scenes.Active.BuildIndex);
        Assert.Equal("Main Menu", f.World.Scenes.Active.Name);
        Assert.Equal(scale, f.TimeScale);
    }

    [Fact]
    public void ACompleteDialogWithoutTheCountUpKeepsTheWorldRunning()
    {
        using var f = new LevelFixture(1);
        f.AcknowledgeFirstObjective();
        var typing = f.RewardText.Owner.GetBehaviour<LetterTyping>()!;
        // With the typing behaviour gone the dialog still opens but nothing freezes the world, so
        // the freeze comes from the count-up and not from the dialog. The frame lets the removal
        // take effect first.
        f.World.Destroy(typing);
        f.Frames(1);
        f.Controller.level_complete_dailoug();
        f.Seconds(2f);
        Assert.True(f.Controller.level_complete.ActiveSelf);
        Assert.Equal(1f, f.TimeScale);
    }
}
