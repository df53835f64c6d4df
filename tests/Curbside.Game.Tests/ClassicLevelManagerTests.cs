/*
 * Tests Game_Manager, the behaviour that runs a classic level, by driving a game world frame by
 * frame and reading back panels, stored numbers, log lines and ad counts. Level builds a
 * three-level scene around the manager and returns a loaded fixture; the tests then set the static
 * counter, let time pass or call a button method, and run frames so that the manager can react.
 * Some tests follow those button calls on into the full classic scenes. Because counter and other
 * game state are static, the class sits in a shared xUnit collection, whose tests do not run in
 * parallel.
 */
using Curbside.Content;
using Curbside.Content.Classic;
using Curbside.Engine.Core;
using Curbside.Engine.UI;
using Curbside.Game.Ads;
using Curbside.Game.Audio;
using Curbside.Game.Boarding;
using Curbside.Game.Classic;

namespace Curbside.Game.Tests;

/// <summary>The classic level manager on a small scene of its own: three levels with designer-set goals and times.</summary>
[Collection(GameStatics.Name)]
public class ClassicLevelManagerTests
{
    const string Scene = "Manager Test Level";

    /// <summary>
    /// The numbers are stored before the scene loads, since the manager picks its level as it is
    /// created. With frames false the caller sees the state before the first frame; otherwise one
    /// frame has already taken 1/60 s off the clock.
    /// </summary>
    static ClassicFixture Level(int levelNum, int levelOpen = 1, bool frames = true)
    {
        var f = new ClassicFixture(null, p =>
        {
            p.SetInt("levelNum", levelNum);
            p.SetInt("levelOpen", levelOpen);
        });
        f.World.Scenes.Register(Scene, s =>
        {
            Level1Scene.BuildSoundManager(s);
            s.CreateObject("Manager").Add<AdManager>();
            var canvas = s.CreateObject("Canvas");
            canvas.Add<Canvas>();
            SceneObject Hidden(string name) { var o = s.CreateObject(name, canvas); o.SetActive(false); return o; }
            var levels = new[] { s.CreateObject("L1"), s.CreateObject("L2"), s.CreateObject("L3") };
            var civ = s.CreateObject("civillian", levels[1]);
            s.CreateObject("Seat 0", civ);
            s.CreateObject("GameManager").Add<Game_Manager>(m =>
            {
                // The three arrays share one index, the level number minus one: level 2 has 3
                // goals, 90 s and L2 as its root.
                m.count = new[] { 2, 3, 1 };
                m.levelTimes = new[] { 60f, 90f, 30f };
                m.levels = levels;
                m.SuccessPanel = Hidden("SuccessPanel");
                m.failpanel = Hidden("FailPanel");
                m.pausepanel = Hidden("PausePanel");
                m.MobileControls = s.CreateObject("Gameplay Buttons", canvas);
                m.timeText = s.CreateObject("TimeText", canvas).Add<Text>();
                m.EnemiesCount = s.CreateObject("EnemiesCount", canvas).Add<Text>();
            });
        });
        Assert.True(f.World.Scenes.LoadNow(Scene));
        if (frames) f.Frames();
        return f;
    }

    /// <summary>
    /// The remainder is rounded on its own, with no carry into the minutes: 119.6 s is 1 minute and
    /// 59.6 s, which rounds to 60 and reads 01:60. For -0.3 s, rounding the minutes down would give
    /// -1 instead of 00.
    /// </summary>
    [Theory]
    [InlineData(119.6f, "01:60")]
    [InlineData(65f, "01:05")]
    [InlineData(90f, "01:30")]
    [InlineData(89.99f, "01:30")]
    [InlineData(59.5f, "00:60")]
    [InlineData(0.4f, "00:00")]
    [InlineData(-0.3f, "00:00")]
    [InlineData(600f, "10:00")]
    public void Clock_text_cuts_the_minutes_and_rounds_the_remainder(float seconds, string text) =>
        Assert.Equal(text, Game_Manager.FormatTime(seconds));

    [Fact]
    public void Creation_runs_the_chosen_level_with_its_goals_and_time()
    {
        using var f = Level(2, frames: false);
        Assert.Equal(3, Game_Manager.counter);
        Assert.Equal(new[] { false, true, false }, new[] { "L1", "L2", "L3" }.Select(n => f.Object(n).ActiveSelf));
        f.Frames();
        Assert.Equal("[3/3]", f.TextOf("Canvas/EnemiesCount"));
        Assert.Equal("01:30", f.TextOf("Canvas/TimeText"));   // 89.98 s left
        Assert.Equal(90f - ClassicFixture.Dt, f.Manager.LevelTime, 4);
        // The manager puts the mobile controls into two static fields, its own and one on
        // forpassenger. Both must point at this scene's object, not at one left by an earlier
        // test.
        Assert.Same(f.Object("Canvas/Gameplay Buttons"), Game_Manager.rdrvontroll);
        Assert.Same(f.Object("Canvas/Gameplay Buttons"), forpassenger.controlls);
        Assert.Same(f.Object("L2/civillian"), Game_Manager.civilianss);
        Assert.Equal(1f, f.TimeScale);
        // This makes 61 frames in all: 90 - 61/60 leaves 88.98 s, whose remainder of 28.98 rounds
        // to 29.
        f.Seconds(1);
        Assert.Equal("01:29", f.TextOf("Canvas/TimeText"));
    }

    /// <summary>
    /// The valid range here is 1 to 3, as the scene has three levels, so 4 falls back just as 0
    /// does. The log line keeps the rejected number, which the preferences no longer hold.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(11)]
    [InlineData(-4)]
    public void A_level_number_with_no_level_runs_level_one_and_stores_it(int stored)
    {
        using var f = Level(stored);
        Assert.True(f.Object("L1").ActiveSelf);
        Assert.Equal(1, f.Prefs.GetInt("levelNum", 0));
        Assert.Equal("[2/2]", f.TextOf("Canvas/EnemiesCount"));
        Assert.True(f.Log.Contains($"Classic level {stored} does not exist"));
    }

    /// <summary>
    /// levelOpen becomes levelNum + 1 if levelNum is at least levelOpen: 2 against 2 gives 3, while
    /// 2 against 5 leaves 5. After a raise the level is below levelOpen, so the repeats on later
    /// frames add nothing more.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 3)]
    [InlineData(2, 5, 5)]
    [InlineData(3, 2, 4)]
    [InlineData(1, 0, 2)]
    public void Success_repeats_every_frame_with_one_rewarded_video_and_raises_level_open_while_the_level_is_at_or_above_it(int levelNum, int levelOpen, int after)
    {
        using var f = Level(levelNum, levelOpen);
        int rewarded = f.Rewarded;
        // A level is won once the static counter is zero, so writing it here wins without boarding
        // anyone. The manager notices on the next frame.
        Game_Manager.counter = 0;
        f.Frames(5);
        Assert.True(f.Active("Canvas/SuccessPanel"));
        Assert.Equal(0.0001f, f.TimeScale);
        Assert.Equal(5, f.Log.CountExact("timestoping False"));
        Assert.Equal(rewarded + 1, f.Rewarded);
        Assert.Equal(after, f.Prefs.GetInt("levelOpen", 0));
        // A panel closed by hand comes back the next frame.
        f.Object("Canvas/SuccessPanel").SetActive(false);
        f.Frames();
        Assert.True(f.Active("Canvas/SuccessPanel"));
        Assert.Equal(rewarded + 1, f.Rewarded);
    }

    [Fact]
    public void Time_running_out_fails_every_frame_with_one_rewarded_video()
    {
        using var f = Level(3);
        int rewarded = f.Rewarded;
        // Level 3 has 30 s and one frame has already run, so about 0.08 s is left after this and
        // the next 0.2 s crosses zero.
        f.Seconds(29.9f);
        Assert.False(f.Active("Canvas/FailPanel"));
        f.Seconds(0.2f);
        Assert.True(f.Active("Canvas/FailPanel"));
        Assert.False(f.Active("Canvas/Gameplay Buttons"));
        Assert.Equal(0.0001f, f.TimeScale);
        // How many lines exist by now depends on the frame that crossed zero, so the count is
        // taken here and only the growth is checked.
        int lines = f.Log.CountExact("Times Up..!!");
        f.Frames(3);
        Assert.Equal(lines + 3, f.Log.CountExact("Times Up..!!"));
        Assert.Equal(rewarded + 1, f.Rewarded);
        Assert.Equal(1, f.Prefs.GetInt("levelOpen", 0));
    }

    [Fact]
    public void Pause_and_resume_each_pause_asks_for_a_rewarded_video_and_resume_plays_the_selection_music()
    {
        using var f = Level(1);
        int rewarded = f.Rewarded;
        var sm = SoundManager_Script._instance!;
        // The second round shows that each pause asks for an ad, unlike success and failure, which
        // ask once however many frames repeat them.
        for (int round = 1; round <= 2; round++)
        {
            f.Manager.PauseBtn();
            Assert.Equal(rewarded + round, f.Rewarded);
            Assert.True(f.Active("Canvas/PausePanel"));
            Assert.False(f.Active("Canvas/Gameplay Buttons"));
            Assert.Equal(0.0001f, f.TimeScale);
            float left = f.Manager.LevelTime;
            f.Frames(60);
            // The clock is slowed, not stopped: at a scale of 0.0001, 60 frames take about 0.0001
            // s, which two decimals do not show.
            Assert.Equal(left, f.Manager.LevelTime, 2);
            f.Audio.Events.Clear();
            f.Manager.ResumeBtn();
            Assert.Equal(1f, f.TimeScale);
            Assert.False(f.Active("Canvas/PausePanel"));
            Assert.True(f.Active("Canvas/Gameplay Buttons"));
            Assert.Contains(f.Audio.Line("play", sm.ssSound), f.Audio.Events);
            Assert.DoesNotContain(f.Audio.Line("play", sm.gpSound), f.Audio.Events);
        }
        Assert.Equal(2, f.Log.CountExact("Pause Button Pressed..!!"));
        Assert.Equal(2, f.Log.CountExact("Resume Button Pressed..!!"));
    }

    [Fact]
    public void Menu_asks_for_an_interstitial_and_loads_the_main_menu_leaving_the_time_scale()
    {
        using var f = Level(1);
        f.Manager.PauseBtn();
        int inter = f.Interstitials;
        f.Manager.MenuBtn();
        Assert.Equal(inter + 1, f.Interstitials);
        Assert.True(f.Log.Contains("Menu Button Pressed..!!"));
        // The scene changes when the next frame runs. The main menu is then entered at the scale
        // PauseBtn set, so code there cannot count on a scale of 1.
        f.Frames();
        Assert.Equal("Main Menu", f.World.Scenes.Active.Name);
        Assert.Equal(0.0001f, f.TimeScale);
    }

    [Fact]
    public void Restart_runs_the_same_level_again_through_the_loading_relay()
    {
        using var f = Level(2);
        Game_Manager.counter = 0;
        f.Frames();
        f.Manager.RestartBtn();
        Assert.Equal(1f, f.TimeScale);
        Assert.False(f.Active("Canvas/SuccessPanel"));
        Assert.Equal(2, f.Prefs.GetInt("levelNum", 0));
        Assert.True(f.Log.Contains("Restart Button Pressed..!!"));
        // The reload passes through two scenes, one per frame. It ends in the all-levels scene,
        // which picks its level from the stored levelNum, and not in the small scene this test
        // began in.
        f.Frames();
        Assert.Equal(ClassicLoadingScene.Name, f.World.Scenes.Active.Name);
        f.Frames();
        Assert.Equal(AllLevelScene.Name, f.World.Scenes.Active.Name);
    }

    [Fact]
    public void Next_stores_the_following_level_hides_the_panel_and_asks_for_an_interstitial_in_the_same_frame()
    {
        using var f = Level(2, 2);
        Game_Manager.counter = 0;
        f.Frames();
        int inter = f.Interstitials;
        f.Manager.btnNext();
        Assert.Equal(3, f.Prefs.GetInt("levelNum", 0));
        Assert.False(f.Object("Canvas/SuccessPanel").ActiveSelf);
        Assert.Equal(inter + 1, f.Interstitials);
        Assert.Equal(1f, f.TimeScale);
        Assert.True(f.World.Scenes.LoadPending);
        // The button call did all but the scene change; these two frames pass through the loading
        // scene, as a restart does.
        f.Frames(2);
        Assert.Equal(AllLevelScene.Name, f.World.Scenes.Active.Name);
        Assert.True(f.Object("Levels/Level 3").ActiveSelf);
    }

    [Fact]
    public void Next_after_the_last_classic_level_starts_level_one_again()
    {
        using var f = new ClassicFixture(AllLevelScene.Name, p => { p.SetInt("levelNum", 10); p.SetInt("levelOpen", 10); });
        f.Frames(2);
        Assert.True(f.Object("Levels/Level 10").ActiveSelf);
        Game_Manager.counter = 0;
        f.Frames();
        // Winning the last level still raises levelOpen to 11, one above the last level. The menu
        // brings such a value back to 10 when it starts.
        Assert.Equal(11, f.Prefs.GetInt("levelOpen", 0));
        f.Manager.btnNext();
        f.Frames(3);
        Assert.Equal(AllLevelScene.Name, f.World.Scenes.Active.Name);
        Assert.True(f.Object("Levels/Level 1").ActiveSelf);
        Assert.Equal(1, f.Prefs.GetInt("levelNum", 0));
        Assert.Equal("[2/2]", f.Goals);
        Assert.DoesNotContain(f.Log.Entries, e => e.Text.Contains(" failed in "));
    }
}
