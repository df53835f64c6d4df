/*
 * Follows level 1 in a single run: scene load, loading screen, objective, countdown, completion
 * and coin count-up. The steps depend on one another, as the dialog starts the countdown and the
 * completion starts the count-up. A log listener takes a snapshot in the middle of loading,
 * because the order of the set-up can no longer be seen once LoadNow has returned.
 */
using Curbside.Engine.Core;
using Curbside.Engine.UI;
using Curbside.Game.Audio;
using Curbside.Game.GameState;
using Curbside.Game.LevelPlay;
using Curbside.Game.Missions;

namespace Curbside.Game.Tests;

/// <summary>One level from the moment the level scene loads to the frozen world after the coin count-up.</summary>
[Collection(GameStatics.Name)]
public class LevelRoadTests
{
    [Fact]
    public void LevelOneFromLoadToCountUp()
    {
        using var f = new LevelFixture(selectedLevel: 1, load: false);
        // A leftover count from an earlier level; loading has to put it back to 0.
        GameConstants.pick_count = 4;

        // At the moment the controller logs the chosen level, the counter, the music and the time
        // scale are already set, and neither the level content nor the loading screen is on yet.
        bool? contentOnAtLog = null, loadingOnAtLog = null, musicAtLog = null;
        // The nulls and the -1 are values the listener never stores, so the checks below fail if
        // the message is never logged.
        string? counterAtLog = null;
        float scaleAtLog = -1;
        // Starts away from 1, so that a reading of 1 in the listener proves that loading set the
        // scale.
        f.World.Time.TimeScale = 0.5f;
        // Subscribed before the load, since the message is written while LoadNow is still running.
        f.Log.Written += e =>
        {
            if (e.Text != "Selected1") return;
            var c = Gameplay_Script_Handler.gsh!;
            contentOnAtLog = c.totalLevels[1].ActiveSelf;
            loadingOnAtLog = c.loadingScreenObject.ActiveSelf;
            counterAtLog = c.remaining.GetBehaviour<Text>()!.Value;
            musicAtLog = f.Audio.Events.Contains(f.Audio.Line("play", f.SM.gpSound));
            scaleAtLog = f.World.Time.TimeScale;
        };
        Assert.True(f.World.Scenes.LoadNow("Level1"));

        Assert.Equal(1, f.Log.CountExact("Selected1", LogLevel.Info));
        Assert.Equal("0 / 1", counterAtLog);
        Assert.True(musicAtLog);
        Assert.Equal(1f, scaleAtLog);
        Assert.False(contentOnAtLog);
        Assert.False(loadingOnAtLog);

        var c = f.Controller;
        Assert.Same(c, Gameplay_Script_Handler._instance);
        Assert.Equal(0, GameConstants.pick_count);
        Assert.Equal("0 / 1", f.CounterText);
        Assert.Equal(1, c.selectedLevel_Prefs);
        Assert.Equal(1, c.unlockedLevel_Prefs);
        Assert.True(c.totalLevels[1].ActiveSelf);
        // Covers entries 2 to 10, so only the chosen level's content is on.
        Assert.All(Enumerable.Range(2, 9), n => Assert.False(c.totalLevels[n].ActiveSelf));
        Assert.True(c.loadingScreenObject.ActiveSelf);
        Assert.Same(f.Source(0).Clip, SoundManager_Script._instance!.gpSound);
        Assert.True(f.Source(0).IsPlaying);

        // Two seconds of loading screen, then the objective.
        f.Seconds(1.9f);
        Assert.False(c.objective_dailoug.ActiveSelf);
        Assert.True(c.loadingScreenObject.ActiveSelf);
        f.Seconds(0.2f);
        Assert.False(c.loadingScreenObject.ActiveSelf);
        Assert.True(c.objective_dailoug.ActiveSelf);
        Assert.Equal("Go to Shopping Mall...", f.ObjectiveText);
        Assert.False(c.timer.ActiveSelf);

        // OK: the dialog closes and the countdown starts at 300.
        int clicks = f.Audio.Count(f.Audio.Line("play", f.SM.buttonClick));
        f.Click("objective_dailoug/Panel/OkButton");
        Assert.False(c.objective_dailoug.ActiveSelf);
        Assert.True(Gameplay_Script_Handler.anmplay);
        Assert.Same(f.World.FindBehaviour<LevelHandler>()!.Spawned, c.golf_cart);
        Assert.True(c.timer.ActiveSelf);
        Assert.Equal(300f, f.Timer.TimerVal);
        Assert.Equal(clicks + 1, f.Audio.Count(f.Audio.Line("play", f.SM.buttonClick)));
        f.Frames(1);
        Assert.Equal("05:00", f.Timer.TimerText.Value);
        // Slightly more than one second, enough for a single tick: 300 becomes 299, shown as
        // "04:59".
        f.Seconds(1.05f);
        Assert.Equal("04:59", f.Timer.TimerText.Value);
        Assert.Equal(1, f.Log.CountExact("working ", LogLevel.Error));

        // Completion through the test switch.
        c.level_complete_test = true;
        f.Frames(1);
        Assert.False(c.level_complete_test);
        Assert.Equal(500, f.Prefs.GetInt("XPCoins"));
        Assert.Equal(2, f.Prefs.GetInt("unlockLevel"));
        Assert.Equal(2, c.unlockedLevel_Prefs);
        Assert.Equal(1, f.World.Platform.VibrationCount);
        Assert.Same(SoundManager_Script._instance.levelComplete, f.Source(3).Clip);
        Assert.False(f.Source(0).IsPlaying);
        Assert.False(c.gp_3.ActiveSelf);
        Assert.True(c.gp_1.ActiveSelf);
        Assert.True(c.level_complete.ActiveSelf);
        Assert.False(c.rate_us_dialoug.ActiveSelf);
        Assert.Equal(1, f.Prefs.GetInt("ChartBoastPart"));

        // The count-up: one step a frame from +0 to +500, a coin tick each, the world running until the end.
        var shown = new List<string>();
        // Counted before the first step, so that the later difference holds only the ticks of this
        // count-up.
        int coinTicks = f.Audio.Count(f.Audio.Line("play", f.SM.CoinsAdded));
        for (int i = 0; i < 200 && f.TimeScale == 1f; i++)
        {
            f.Frames(1);
            // A text is recorded only when it differs from the last one, so frames that leave it
            // unchanged add nothing to the list.
            if (shown.Count == 0 || shown[^1] != f.RewardText.Value) shown.Add(f.RewardText.Value);
        }
        // Steps of 10 from 0 to 500 with both ends included make 51 texts, and so 51 ticks.
        var expected = Enumerable.Range(0, 51).Select(i => $"+{i * 10} Coins added").ToList();
        Assert.Equal(expected, shown);
        Assert.Equal(51, f.Audio.Count(f.Audio.Line("play", f.SM.CoinsAdded)) - coinTicks);
        Assert.Equal(0.0000001f, f.TimeScale);
        Assert.Equal(System.Numerics.Vector3.One, f.RewardText.Transform.LocalScale);
        Assert.Equal(1, f.Prefs.GetInt("ChartBoastPart"));
        // The total was saved at completion; the count-up only displays it and must not pay again.
        Assert.Equal(500, f.Prefs.GetInt("XPCoins"));
    }
}
