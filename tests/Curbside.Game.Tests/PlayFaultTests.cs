/*
 * Checks level play where several states meet: pausing under the loading screen or after the
 * level's end, the clock behind a dialog, the rate prompt, ad views across scene loads, and stored
 * volumes. Each test starts a fixture for a level, the classic mode or the front end, brings the
 * game into the state in question, and then reads which panels are active, the time scale or the
 * texts. Values for the preferences are written through the fixture's callback rather than after
 * start-up. The three test classes share one xUnit collection, so they do not run in parallel with
 * each other.
 */
using Curbside.AdSdk;
using Curbside.Content;
using Curbside.Content.Classic;
using Curbside.Engine.Audio;
using Curbside.Engine.Core;
using Curbside.Engine.Devices;
using Curbside.Engine.UI;
using Curbside.Game.Classic;
using Curbside.Game.GameState;
using Curbside.Game.LevelPlay;

namespace Curbside.Game.Tests;

/// <summary>Faults met around level play: keys under the loading screen, pause toggling, the clock under the objective, the rate prompt.</summary>
[Collection(GameStatics.Name)]
public class PlayFaultTests
{
    /// <summary>
    /// The key is held for one frame and released for the next, so a second call counts as a new
    /// press and not as the same one held down.
    /// </summary>
    static void Press(World w, Key key)
    {
        w.Input.SetKey(key, true);
        w.Frame(LevelFixture.FrameSeconds);
        w.Input.SetKey(key, false);
        w.Frame(LevelFixture.FrameSeconds);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Neither_the_back_key_nor_focus_loss_pauses_under_the_loading_screen(bool byFocus)
    {
        using var f = new LevelFixture(1);
        // Half a second in, the loading screen is still up. The 1.6 s further down bring the total
        // past two seconds, when it has given way to the objective.
        f.Seconds(0.5f);
        Assert.True(f.Controller.loadingScreenObject.ActiveSelf);
        if (byFocus) { f.World.Input.SetFocus(false); f.Frames(1); f.World.Input.SetFocus(true); f.Frames(1); }
        else Press(f.World, Key.Escape);

        Assert.False(f.Controller.pause_dailoug.ActiveSelf);
        Assert.Equal(1f, f.TimeScale);
        f.Seconds(1.6f);
        Assert.False(f.Controller.loadingScreenObject.ActiveSelf);
        Assert.True(f.Controller.objective_dailoug.ActiveSelf);
    }

    [Fact]
    public void A_pause_that_catches_the_reward_s_count_up_half_way_lets_it_finish_once_resumed()
    {
        using var f = new LevelFixture(2);
        f.AcknowledgeFirstObjective();
        f.Frames(2);
        f.Controller.level_complete_dailoug();
        var typing = f.RewardText.Owner.GetBehaviour<LetterTyping>()!;
        // Steps frame by frame until the count has left its first value, so the pause lands in the
        // middle whatever the counting speed is. The loop also ends after 600 frames, which is why
        // Counting is asserted afterwards.
        for (int i = 0; i < 600 && !(typing.Counting && f.RewardText.Value != "+0 Coins added"); i++) f.Frames(1);
        Assert.True(typing.Counting, "the count-up is under way");
        Press(f.World, Key.Escape);
        Assert.True(f.Controller.pause_dailoug.ActiveSelf);
        Press(f.World, Key.Escape);
        Assert.False(f.Controller.pause_dailoug.ActiveSelf);
        f.Seconds(3f);
        // Resuming has to let the count run on to the full reward; only its end sets the final
        // time scale.
        Assert.Equal("+" + GameConstants.LevelReward + " Coins added", f.RewardText.Value);
        Assert.False(typing.Counting);
        Assert.Equal(LetterTyping.FinalTimeScale, f.TimeScale);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Resuming_a_pause_over_the_level_s_end_leaves_the_world_stopped(bool complete)
    {
        using var f = new LevelFixture(2);
        f.AcknowledgeFirstObjective();
        f.Frames(2);
        if (complete) f.Controller.level_complete_dailoug(); else f.Controller.level_fail_dailoug();
        // Past the reward's count-up, which stops the world when it ends (a pause during it is the next test's).
        f.Seconds(complete ? 2f : 0.5f);
        Press(f.World, Key.Escape);
        Assert.True(f.Controller.pause_dailoug.ActiveSelf);
        Press(f.World, Key.Escape);
        Assert.False(f.Controller.pause_dailoug.ActiveSelf);
        // Resuming returns to the frozen scale that held before the pause, not to 1. If it went to
        // 1, the level clock would run on behind the end panel.
        Assert.Equal(Gameplay_Script_Handler.FrozenTimeScale, f.TimeScale);
        float clock = f.Timer.TimerVal;
        f.Seconds(3f);
        Assert.Equal(clock, f.Timer.TimerVal);
    }

    [Fact]
    public void The_back_key_opens_the_pause_dialog_and_a_second_press_resumes()
    {
        using var f = new LevelFixture(1);
        f.AcknowledgeFirstObjective();
        f.Frames(2);
        Press(f.World, Key.Escape);
        Assert.True(f.Controller.pause_dailoug.ActiveSelf);
        Assert.Equal(Gameplay_Script_Handler.PausedTimeScale, f.TimeScale);
        Press(f.World, Key.Escape);
        Assert.False(f.Controller.pause_dailoug.ActiveSelf);
        // Here the level was still running, so resuming brings back the normal scale of 1.
        Assert.Equal(1f, f.TimeScale);
    }

    [Fact]
    public void The_clock_holds_while_a_later_objective_is_shown_and_cannot_run_out_behind_it()
    {
        using var f = new LevelFixture(1);
        f.AcknowledgeFirstObjective();
        f.Seconds(2.05f);
        // The exact value after 2.05 s shows that the clock moves in whole steps and not with each
        // frame.
        Assert.Equal(298f, f.Timer.TimerVal);
        f.Controller.showSecondaryObjective("Next stop");
        f.Seconds(5f);
        Assert.Equal(298f, f.Timer.TimerVal);

        // With one second left, a clock running behind the dialog would reach zero within the next
        // three seconds and fail the level.
        f.Timer.TimerVal = 1f;
        f.Seconds(3f);
        Assert.False(f.Controller.level_fail.ActiveSelf);
        Assert.Equal(1f, f.Timer.TimerVal);
        f.Click("objective_dailoug/Panel/OkButton");
        f.Seconds(2f);
        Assert.Equal(298f, f.Timer.TimerVal); // OK starts the clock afresh, as the first time
    }

    [Fact]
    public void Rate_us_opens_the_store_listing_then_goes_on_as_not_now()
    {
        // Completing this level brings up the rate dialog first; the completion panel follows once
        // the dialog is answered.
        using var f = new LevelFixture(Gameplay_Script_Handler.RateUsLevel);
        var urls = f.Platform;
        f.AcknowledgeFirstObjective();
        f.Controller.level_complete_dailoug();
        Assert.True(f.Controller.rate_us_dialoug.ActiveSelf);

        // Counted beforehand, so that exactly one further click sound can be expected from the
        // button.
        int clicks = f.Audio.Count(f.Audio.Line("play", f.SM.buttonClick));
        f.Click("rate_us_dialoug/Panel/RateButton");
        Assert.Equal(clicks + 1, f.Audio.Count(f.Audio.Line("play", f.SM.buttonClick)));
        Assert.Equal(new[] { Curbside.Game.Config.BuildSettings.Current.ListingPageUrl }, urls.Opened);
        Assert.False(f.Controller.rate_us_dialoug.ActiveSelf);
        Assert.True(f.Controller.level_complete.ActiveSelf);
        f.Seconds(2f);
        Assert.Equal("+" + GameConstants.LevelReward + " Coins added", f.RewardText.Value);
    }
}

/// <summary>Ads shown by the classic mode stay there: every scene load takes the banners and the MREC away.</summary>
[Collection(GameStatics.Name)]
public class AdViewsAcrossScenesTests
{
    static AdSdkDriver Driver(ClassicFixture f) => f.World.FindBehaviour<AdSdkDriver>()!;

    [Fact]
    public void A_scene_load_hides_the_banner_the_banner_view_and_the_mrec()
    {
        using var f = new ClassicFixture(ClassicMenuScene.Name, p => p.SetInt("Selected_level", 1));
        var service = AdSdkService.For(f.World);
        service.ShowBannerView(ViewPosition.Bottom, -2, "default");
        service.ShowMrecView(170, 0, "default");
        f.Seconds(3f);
        var d = Driver(f);
        // All three have to be visible first, or the checks after the load would hold without
        // anything having been hidden.
        Assert.True(d.Banner.ActiveSelf && d.BannerView.ActiveSelf && d.Mrec.ActiveSelf);

        f.World.Scenes.Load(Level1Scene.Name);
        f.Seconds(3f);
        Assert.False(d.Banner.ActiveSelf);
        Assert.False(d.BannerView.ActiveSelf);
        Assert.False(d.Mrec.ActiveSelf);
        // The pause button is reachable again.
        f.Click("Canvas/objective_dailoug/Panel/OkButton");
        f.Frames(1);
        // Single throws unless exactly one such button exists, so the hit test below cannot be
        // made against the wrong one.
        var pause = f.World.FindBehaviours<Button>().Single(b => b.Owner.Name == "PauseButton");
        // The topmost widget at the button's centre must be the button itself; a view left lying
        // over it would be returned instead.
        Assert.Same(pause, f.World.UI.HitTest(pause.ScreenRect.Center));
    }

    [Fact]
    public void The_classic_level_banner_covers_none_of_the_shown_controls_or_read_outs()
    {
        using var f = new ClassicFixture(AllLevelScene.Name, p => p.SetInt("levelNum", 1));
        f.Seconds(3f);
        var banner = Driver(f).Banner;
        Assert.True(banner.ActiveSelf);
        var b = banner.GetBehaviour<Widget>()!.ScreenRect;
        var canvas = f.Object("Canvas");
        // Two rectangles overlap when each starts before the other ends on both axes. The
        // comparisons are strict, so a control that only touches the banner's edge is not covered.
        // Only shown buttons and texts of the level's own canvas count, and their paths are
        // collected so that a failure names them.
        var covered = f.World.FindBehaviours<Widget>()
            .Where(w => w.IsActiveAndEnabled && w.Owner.ActiveInHierarchy && w.Canvas?.Owner == canvas && (w is Button || w is Text))
            .Where(w => { var r = w.ScreenRect; return r.X < b.Right && b.X < r.Right && r.Y < b.Bottom && b.Y < r.Bottom; })
            .Select(w => w.Owner.Path).ToList();
        Assert.Empty(covered);
    }

    [Fact]
    public void The_back_key_pauses_the_classic_level_and_a_second_press_resumes()
    {
        using var f = new ClassicFixture(AllLevelScene.Name, p => p.SetInt("levelNum", 1));
        f.Seconds(1f);
        f.Back();
        Assert.True(f.Manager.pausepanel.ActiveSelf);
        Assert.Equal(Game_Manager.PanelTimeScale, f.TimeScale);
        f.World.FindBehaviour<AdSdkDriver>()!.RewardedSkip.Click(); // the pause shows a video first
        f.Frames(2);
        // The second press comes only after the video has been skipped, so it reaches the pause
        // panel.
        f.Back();
        Assert.False(f.Manager.pausepanel.ActiveSelf);
        Assert.Equal(1f, f.TimeScale);
    }
}

/// <summary>Stored volumes are what plays from the start, and the sliders show what plays.</summary>
[Collection(GameStatics.Name)]
public class StoredVolumeTests
{
    [Theory]
    [InlineData(0.3f, 0.2f, 0.3f, 0.2f)]
    [InlineData(null, null, 0.8f, 0.55f)]   // nothing stored: the sources' own levels
    public void The_sound_manager_applies_the_stored_volumes_and_the_sliders_show_them(float? fx, float? music, float fxPlays, float musicPlays)
    {
        using var f = new FrontEndFixture(p =>
        {
            // A null writes no key at all, so the second case tests missing values and not volumes
            // stored as zero.
            if (fx is float a) p.SetFloat(GameConstants.fxVolume, a);
            if (music is float b) p.SetFloat(GameConstants.musicVolume, b);
        });
        var sm = f.SM.Owner;
        // Child 0 carries the music, children 2 and 3 the effects. The last argument of these
        // assertions is the number of decimal places compared.
        Assert.Equal(musicPlays, sm.GetChild(0).GetBehaviour<AudioSource>()!.Volume, 3);
        Assert.Equal(fxPlays, sm.GetChild(2).GetBehaviour<AudioSource>()!.Volume, 3);
        // Child 3 is checked only when a volume is stored, since the 0.8 expected without one is
        // the own level of child 2.
        if (fx != null) Assert.Equal(fxPlays, sm.GetChild(3).GetBehaviour<AudioSource>()!.Volume, 3);
        Assert.Equal(fxPlays, f.Menu.volumeSilder_ref.Value, 3);
        Assert.Equal(musicPlays, f.Menu.musicSilder_ref.Value, 3);
    }
}
