using System.Numerics;
using Curbside.AdSdk;
using Curbside.Content;
using Curbside.Content.Classic;
using Curbside.Engine.Devices;
using Curbside.Engine.Movement;
using Curbside.Engine.UI;
using Curbside.Game.Classic;

namespace Curbside.Game.Tests;

/// <summary>Menu confirm (Enter, the pad's A) presses the default button of the dialog on top, and only that.</summary>
[Collection(GameStatics.Name)]
public class MenuConfirmTests
{
    static VehicleController Vehicle(LevelFixture f) => f.World.FindWithTag("Player")!.GetBehaviour<VehicleController>()!;

    static int ClicksInScene(LevelFixture f) =>
        f.World.AllObjects().Sum(o => o.GetBehaviour<Button>()?.ClickCount ?? 0);

    static void Set(LevelFixture f, bool pad, bool down)
    {
        if (pad) f.World.Input.SetPadButton(PadButton.A, down);
        else f.World.Input.SetKey(Key.Enter, down);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Confirm_presses_the_objectives_OK_once_and_with_no_dialog_up_presses_nothing(bool pad)
    {
        using var f = new LevelFixture(1);
        if (pad) f.World.Input.SetPadAxes(Vector2.Zero, Vector2.Zero, 0, 0, connected: true);
        f.Seconds(2.1f + UISystem.ConfirmDelaySeconds);   // the objective is up, and has been for the confirm delay
        var ok = f.Get<Button>("objective_dailoug/Panel/OkButton");
        var clickSound = f.Audio.Line("play", f.SM.buttonClick);
        int sounds = f.Audio.Count(clickSound);

        // Held for a third of a second: one press, and the pad's A (also the handbrake) does not brake meanwhile.
        Set(f, pad, true);
        for (int i = 0; i < 20; i++)
        {
            f.Frames();
            Assert.False(Vehicle(f).Brake);
        }
        Set(f, pad, false);
        f.Frames(2);
        Assert.False(f.Controller.objective_dailoug.ActiveSelf);
        Assert.True(f.Controller.timer.ActiveSelf);
        Assert.Equal(300f, f.Timer.TimerVal);
        Assert.Equal(1, ok.ClickCount);
        Assert.Equal(sounds + 1, f.Audio.Count(clickSound));

        // Driving, no dialog up: the next press reaches no button of the HUD; the pad's A is the handbrake again.
        f.Seconds(1.5f);
        int clicks = ClicksInScene(f);
        Set(f, pad, true);
        f.Frames(3);
        Assert.Equal(pad, Vehicle(f).Brake);
        Set(f, pad, false);
        f.Frames(2);
        Assert.Equal(clicks, ClicksInScene(f));
        Assert.False(f.Controller.pause_dailoug.ActiveSelf);
    }

    [Fact]
    public void The_dialog_on_top_takes_the_press_before_the_one_beneath_it()
    {
        using var f = new LevelFixture(1);
        f.Seconds(2.1f);
        f.World.Input.SetKey(Key.Escape, true);
        f.Frames();
        f.World.Input.SetKey(Key.Escape, false);
        f.Frames();
        Assert.True(f.Controller.pause_dailoug.ActiveSelf);

        // Each dialog is read for the confirm delay before Enter; under the pause the delay passes in real time.
        void Enter()
        {
            f.Seconds(UISystem.ConfirmDelaySeconds);
            f.World.Input.SetKey(Key.Enter, true); f.Frames(); f.World.Input.SetKey(Key.Enter, false); f.Frames();
        }
        Enter();
        Assert.False(f.Controller.pause_dailoug.ActiveSelf);   // resumed
        Assert.True(f.Controller.objective_dailoug.ActiveSelf);
        Assert.False(f.Controller.timer.ActiveSelf);
        Enter();
        Assert.False(f.Controller.objective_dailoug.ActiveSelf);
        Assert.True(f.Controller.timer.ActiveSelf);
    }

    [Fact]
    public void Enter_alone_goes_from_consent_through_the_main_menu_and_level_selection_into_the_first_level()
    {
        using var f = new FrontEndFixture(scene: ConsentScene.Name);
        void Enter()
        {
            f.Seconds(UISystem.ConfirmDelaySeconds);   // each screen is read for the confirm delay
            f.World.Input.SetKey(Key.Enter, true); f.Frames(); f.World.Input.SetKey(Key.Enter, false); f.Frames();
        }
        Enter();
        Assert.Equal(MainMenuScene.Name, f.SceneName);
        Assert.Equal(1, f.Prefs.GetInt("ConsentDialouge", 0));

        f.Seconds(2.5f);   // past the menu's loading overlay, which covers the play button
        Enter();
        Assert.True(f.Active("Canvas/level_selection"));
        Assert.False(f.Active("Canvas/main_menu_screen"));
        Enter();           // the focus starts on the highest open level: Enter plays it
        f.Frames(2);
        Assert.Equal(1, f.Prefs.GetInt("Selected_level", 0));
        Assert.Equal("Level1", f.SceneName);
    }

    [Fact]
    public void The_vehicle_does_not_move_under_the_objective_and_drives_after_OK()
    {
        using var f = new LevelFixture(1);
        f.Seconds(2.1f);
        Assert.True(f.Controller.objective_dailoug.ActiveSelf);
        var start = Vehicle(f).Transform.Position;

        f.World.Input.SetKey(Key.W, true);
        f.Seconds(1f);
        Assert.True(Vector3.Distance(start, Vehicle(f).Transform.Position) < 0.01f, "moved under the objective");
        Assert.Equal(0f, Vehicle(f).Throttle);

        f.Click("objective_dailoug/Panel/OkButton");
        f.Seconds(1f);
        f.World.Input.SetKey(Key.W, false);
        Assert.True(Vector3.Distance(start, Vehicle(f).Transform.Position) > 1f, "did not drive after OK");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tap_meant_as_handbrake_as_the_clock_runs_out_does_not_restart_the_level(bool pad)
    {
        using var f = new LevelFixture(1);
        f.World.Input.SetPadAxes(Vector2.Zero, Vector2.Zero, 0, 0, connected: true);
        f.AcknowledgeFirstObjective();
        f.Seconds(0.5f);
        var controller = f.Controller;
        var restart = f.Get<Button>("level_fail/Panel/RestartButton");

        // Braking with A held as the clock runs out: the fail dialog comes up under the held button.
        f.Timer.TimerVal = 1;
        Set(f, pad, true);
        for (int i = 0; i < 200 && !controller.level_fail.ActiveSelf; i++) f.Frames();
        Assert.True(controller.level_fail.ActiveSelf);
        f.Seconds(0.1f);
        Set(f, pad, false);
        f.Frames();
        // Another tap a moment later, still meant for the handbrake.
        Set(f, pad, true);
        f.Frames();
        Set(f, pad, false);
        f.Frames();
        Assert.Equal(0, restart.ClickCount);
        Assert.True(controller.level_fail.ActiveSelf);

        // The player has seen the dialog: a press now restarts.
        f.Seconds(UISystem.ConfirmDelaySeconds);
        Set(f, pad, true);
        f.Frames();
        Set(f, pad, false);
        Assert.Equal(1, restart.ClickCount);
        f.Frames();
        Assert.NotSame(controller, f.Controller);   // the level scene was loaded again
    }

    /// <summary>Enter down for a frame, then up for one.</summary>
    static void Enter(ClassicFixture f)
    {
        f.World.Input.SetKey(Key.Enter, true);
        f.Frames();
        f.World.Input.SetKey(Key.Enter, false);
        f.Frames();
    }

    [Fact]
    public void Confirm_skips_the_video_over_a_lost_classic_level_as_a_click_does_and_then_restarts_it()
    {
        using var f = new ClassicFixture(prefs: p => { p.SetInt("levelNum", 1); p.SetInt("levelOpen", 1); });
        const string shortLevel = "Classic Level Of Four Seconds";
        f.World.Scenes.Register(shortLevel, s =>
        {
            AllLevelScene.Build(s);
            var managers = new List<Game_Manager>();
            foreach (var root in s.Roots) root.GetBehavioursInChildren(managers, includeInactive: true);
            managers.Single().levelTimes[0] = 4;
        }, inBuild: false);
        Assert.True(f.World.Scenes.LoadNow(shortLevel));
        f.Frames();
        f.Click("Canvas/StartPanel/Panel/GoButton");
        var driver = f.World.FindBehaviour<AdSdkDriver>()!;
        for (int i = 0; i < 600 && !f.Manager.failpanel.ActiveSelf; i++) f.Frames();
        Assert.True(f.Manager.failpanel.ActiveSelf);
        Assert.True(driver.RewardedVideo.ActiveSelf, "the lost level shows a rewarded video");

        Enter(f);   // at once: nothing is confirmed yet
        Assert.True(driver.RewardedVideo.ActiveSelf);
        f.Seconds(UISystem.ConfirmDelaySeconds);
        Enter(f);
        Assert.Equal(1, driver.RewardedSkip.ClickCount);
        Assert.False(AdMediation.IsFullscreenAdShowing);
        Assert.Equal(1, f.Log.CountExact("[ZelvaAds] [Callback] OnRewardedVideoClosed(bool finished:False)"));
        Assert.Equal(0, f.Log.CountExact("[ZelvaAds] [Callback] OnRewardedVideoFinished(double amount:10, string name:Coins)"));

        // The fail panel under the video is in reach only now: the next press waits for its own delay.
        Enter(f);
        Assert.Equal(0, f.Log.CountExact("Restart Button Pressed..!!"));
        f.Seconds(UISystem.ConfirmDelaySeconds);
        Enter(f);
        Assert.Equal(1, f.Log.CountExact("Restart Button Pressed..!!"));
    }

    [Fact]
    public void Confirm_closes_the_interstitial_over_the_classic_exit_dialog_then_answers_no()
    {
        using var f = new ClassicFixture(ClassicMenuScene.Name);
        f.Seconds(3f);   // the ads are cached
        f.Back();
        var driver = f.World.FindBehaviour<AdSdkDriver>()!;
        Assert.True(driver.Interstitial.ActiveSelf);
        Assert.True(f.Active("Canvas/Exit"));

        f.Seconds(UISystem.ConfirmDelaySeconds);
        Enter(f);
        Assert.Equal(1, driver.InterstitialClose.ClickCount);
        Assert.False(driver.Interstitial.ActiveSelf);
        Assert.Equal(1, f.Log.CountExact("[ZelvaAds] [Callback] OnInterstitialClosed()"));
        Assert.True(f.Active("Canvas/Exit"));   // one press closed the ad and nothing else

        f.Seconds(UISystem.ConfirmDelaySeconds);
        Enter(f);
        Assert.False(f.Active("Canvas/Exit"));
        Assert.True(f.Active("Canvas/Main_Menu/mainButtons"));
    }
}
