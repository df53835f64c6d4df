/*
 * Checks the level controller by running the real level scene headlessly and reading back what the
 * player would see: texts, panels, joystick, countdown, camera and sound events. Each test builds
 * its own LevelFixture, which resets the game's statics, stores the selected level and loads the
 * scene, and which resets them again on disposal. Tests about play itself then go through
 * AcknowledgeFirstObjective, or wait and click OK themselves, because the objective dialog only
 * comes up after the loading screen. Time moves only when a test asks for frames, at 60 per
 * second, so delays are checked by stepping to just before and just after them. The statics are
 * shared by the whole process, so the class belongs to the collection that does not run in
 * parallel.
 */
using System.Numerics;
using Curbside.Engine.Core;
using Curbside.Engine.Devices;
using Curbside.Engine.Movement;
using Curbside.Engine.UI;
using Curbside.Game.GameState;
using Curbside.Game.LevelPlay;

namespace Curbside.Game.Tests;

[Collection(GameStatics.Name)]
public class LevelControllerTests
{
    [Theory]
    [InlineData(1, "Go to Shopping Mall...", "0 / 1")]
    [InlineData(2, "Time to transport a few VIP's. Let's finish this task in no time", "0 / 2")]
    [InlineData(3, "Pick up and Drop the Customer in Given time.", "0 / 1")]
    [InlineData(4, "Let's enjoy the Golf cart while your ride the customers", "0 / 2")]
    [InlineData(5, "Time for royal drive! Ride the customer on your Cart", "0 / 2")]
    [InlineData(6, "A grand Golf Cart driving experience! Let's enjoy the while your ride the Customers", "0 / 2")]
    [InlineData(7, "Time to transport a few Customers. Let's finish this task in no time", "0 / 2")]
    [InlineData(8, "A grand Golf Cart driving experience! Let's enjoy the while your ride the Customers", "0 / 2")]
    [InlineData(9, "Time for royal drive! Ride the customer on your Cart", "0 / 2")]
    [InlineData(10, "A grand Golf Cart driving experience! Let's enjoy the while your ride the Customers", "0 / 2")]
    public void EachLevelShowsItsObjectiveAndCustomerCount(int level, string objective, string counter)
    {
        // The constructor loads the scene at once, so the counter, the level's object and the log
        // line can be checked before a single frame has run.
        using var f = new LevelFixture(level);
        Assert.Equal(counter, f.CounterText);
        Assert.True(f.Controller.totalLevels[level].ActiveSelf);
        Assert.Equal(1, f.Log.CountExact("Selected" + level));
        // 2.1 s is 126 frames, enough to get past the loading screen; the objective text is read
        // only then.
        f.Seconds(2.1f);
        Assert.Equal(objective, f.ObjectiveText);
    }

    [Fact]
    public void ALevelOutsideTheTableKeepsTheSceneTextsAndActivatesNothing()
    {
        // Level 11 is one past the last level, so the lookup finds no customer count: the
        // controller logs an error and the counter stays at "0 / 0".
        using var f = new LevelFixture(11);
        // Taken before the dialog opens, so the later comparison shows that opening it did not
        // replace the scene's own text.
        string sceneObjective = f.ObjectiveText;
        Assert.Equal("0 / 0", f.CounterText);
        Assert.True(f.Log.Contains("Selected level 11 has no customer count", LogLevel.Error));
        Assert.All(f.Controller.totalLevels, l => Assert.False(l.ActiveSelf));
        f.Seconds(2.1f);
        Assert.True(f.Controller.objective_dailoug.ActiveSelf);
        Assert.Equal(sceneObjective, f.ObjectiveText);
    }

    /// <summary>
    /// The possible outcomes for gp_3 and the joystick once the first objective has been
    /// acknowledged.
    /// </summary>
    public enum Buttons { ShownAfterOneSecond, ShownAfterNineSeconds, NeverShown, JoystickImagesOff, JoystickOffButtonsShown }

    /// <summary>
    /// The second number is the pick count when OK is clicked. Level 1 shows the choice it makes:
    /// with 0 the joystick's images go off and gp_3 stays hidden, with 1 the joystick object itself
    /// goes off and gp_3 appears.
    /// </summary>
    [Theory]
    [InlineData(1, 0, Buttons.JoystickImagesOff)]
    [InlineData(3, 0, Buttons.JoystickImagesOff)]
    [InlineData(6, 0, Buttons.JoystickImagesOff)]
    [InlineData(7, 0, Buttons.JoystickImagesOff)]
    [InlineData(10, 0, Buttons.JoystickImagesOff)]
    [InlineData(1, 1, Buttons.JoystickOffButtonsShown)]
    [InlineData(10, 2, Buttons.JoystickOffButtonsShown)]
    [InlineData(2, 0, Buttons.ShownAfterNineSeconds)]
    [InlineData(4, 0, Buttons.NeverShown)]
    [InlineData(8, 0, Buttons.NeverShown)]
    [InlineData(5, 0, Buttons.ShownAfterOneSecond)]
    [InlineData(9, 0, Buttons.ShownAfterOneSecond)]
    public void StartOfPlayAdjustsTheControlsByLevel(int level, int picked, Buttons expected)
    {
        using var f = new LevelFixture(level);
        var c = f.Controller;
        f.Seconds(2.1f);
        c.hide_all_game_play_buttons();       // so that a later show is visible
        // Set after the scene has loaded, because creating the scene puts the count back to 0, and
        // before the click that starts the delay.
        GameConstants.pick_count = picked;
        f.Click("objective_dailoug/Panel/OkButton");
        // Brackets the one-second delay: gp_3 is still hidden after 54 frames (0.9 s) and is
        // judged after 66 (1.1 s).
        f.Seconds(0.9f);
        Assert.False(c.gp_3.ActiveSelf);
        f.Seconds(0.2f);

        // The joystick's second child and that child's first child both carry an image; imagesOn
        // needs both enabled.
        var ring = c.joystick.GetChild(1);
        bool imagesOn = ring.GetBehaviour<Image>()!.Enabled && ring.GetChild(0).GetBehaviour<Image>()!.Enabled;
        bool working = f.Log.CountExact("working ", LogLevel.Error) == 1;
        switch (expected)
        {
            case Buttons.ShownAfterOneSecond:
                Assert.True(c.gp_3.ActiveSelf);
                Assert.False(working);
                break;
            case Buttons.ShownAfterNineSeconds:
                Assert.False(c.gp_3.ActiveSelf);
                // Brackets the nine-second delay, counted from the click: 66 + 468 frames is 8.9
                // s, and 18 more make 9.2 s.
                f.Seconds(7.8f);
                Assert.False(c.gp_3.ActiveSelf);
                f.Seconds(0.3f);
                Assert.True(c.gp_3.ActiveSelf);
                break;
            case Buttons.NeverShown:
                f.Seconds(10f);
                Assert.False(c.gp_3.ActiveSelf);
                Assert.False(working);
                break;
            case Buttons.JoystickImagesOff:
                Assert.True(working);
                Assert.False(imagesOn);
                Assert.False(c.gp_3.ActiveSelf);
                break;
            case Buttons.JoystickOffButtonsShown:
                Assert.True(working);
                Assert.True(imagesOn);
                Assert.False(c.joystick.ActiveSelf);
                Assert.True(c.gp_3.ActiveSelf);
                break;
        }
        Assert.True(c.gp_1.ActiveSelf);
    }

    /// <summary>
    /// Adds nothing to its base; it only puts an on-foot character into the world for the level 4
    /// test.
    /// </summary>
    sealed class Walker : ThirdPersonController { }

    /// <summary>
    /// The level 8 rows matter most: that level turns the joystick on by itself when nothing covers
    /// it, so they show that an open dialog wins.
    /// </summary>
    [Theory]
    [InlineData(1, "pause_dailoug")]
    [InlineData(4, "level_fail")]
    [InlineData(8, "level_complete")]
    [InlineData(8, "objective_dailoug")]
    [InlineData(5, "objective_dailoug")]
    public void AnOpenDialogHidesTheJoystickEveryFrame(int level, string dialog)
    {
        using var f = new LevelFixture(level);
        f.AcknowledgeFirstObjective();
        f.Frames(1);
        var c = f.Controller;
        f.Object(dialog).SetActive(true);
        for (int i = 0; i < 3; i++)
        {
            // Shown again before each frame, so finding it hidden proves that this very frame hid
            // it, not an earlier one.
            c.joystick.SetActive(true);
            // Counted afresh each time, since earlier frames have logged the same line; one frame
            // must add exactly one.
            int worked = f.Log.CountExact("worked", LogLevel.Error);
            f.Frames(1);
            Assert.False(c.joystick.ActiveSelf);
            Assert.Equal(worked + 1, f.Log.CountExact("worked", LogLevel.Error));
        }
    }

    [Fact]
    public void LevelEightShowsTheJoystickWheneverNothingCoversIt()
    {
        using var f = new LevelFixture(8);
        var c = f.Controller;
        // The loading screen counts as a cover too, so even level 8 keeps the joystick hidden
        // here.
        f.Frames(1);
        Assert.True(c.loadingScreenObject.ActiveSelf);
        Assert.False(c.joystick.ActiveSelf);
        f.AcknowledgeFirstObjective();
        var ring = c.joystick.GetChild(1);
        // Switched off by hand so that the first pass shows the controller enabling the image
        // again, not just activating the joystick.
        ring.GetBehaviour<Image>()!.Enabled = false;
        for (int i = 0; i < 3; i++)
        {
            int shown = f.Log.CountExact("worked true", LogLevel.Error);
            f.Frames(1);
            Assert.True(c.joystick.ActiveSelf);
            Assert.True(ring.GetBehaviour<Image>()!.Enabled && ring.GetChild(0).GetBehaviour<Image>()!.Enabled);
            Assert.Equal(shown + 1, f.Log.CountExact("worked true", LogLevel.Error));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LevelFourShowsTheJoystickOnlyForAnOnFootCharacterAndHoldsItSteady(bool onFoot)
    {
        using var f = new LevelFixture(4, load: true);
        if (onFoot) f.World.CreateObject("Walker").AddBehaviour(new Walker());
        var c = f.Controller;
        f.AcknowledgeFirstObjective();
        // Starts the joystick in the wrong state, so the very first frame has to correct it.
        c.joystick.SetActive(!onFoot);
        var states = new List<bool>();
        // Sampled after every frame, because a joystick flickering on and off could still look
        // right at the end.
        for (int i = 0; i < 6; i++) { f.Frames(1); states.Add(c.joystick.ActiveSelf); }
        Assert.All(states, s => Assert.Equal(onFoot, s));
    }

    [Fact]
    public void OnOtherLevelsTheJoystickIsLeftAloneWithoutADialog()
    {
        using var f = new LevelFixture(1);
        f.AcknowledgeFirstObjective();
        f.Controller.joystick.SetActive(true);
        f.Frames(5);
        Assert.True(f.Controller.joystick.ActiveSelf);
    }

    [Fact]
    public void ParkingGaugeFillsWhileInsideAndHidesEmptyOutside()
    {
        using var f = new LevelFixture(1);
        var c = f.Controller;
        Assert.False(c.parkingImage.Owner.ActiveSelf);
        c.UpdateParking(true, 0.4f);
        Assert.True(c.parkingImage.Owner.ActiveSelf);
        Assert.Equal(0.4f, c.parkingImage.FillAmount);
        // Outside the bay the amount passed in is ignored: 0.7 goes in and the gauge reads 0.
        c.UpdateParking(false, 0.7f);
        Assert.False(c.parkingImage.Owner.ActiveSelf);
        Assert.Equal(0f, c.parkingImage.FillAmount);
    }

    [Fact]
    public void SecondaryObjectiveReopensTheDialogAndOkRestartsTheCountdown()
    {
        using var f = new LevelFixture(1);
        var c = f.Controller;
        f.AcknowledgeFirstObjective();
        f.Seconds(1.1f);
        // A value far from 300, so the restart on OK can be told from a countdown that simply went
        // on.
        f.Timer.TimerVal = 12;
        c.showSecondaryObjective("Drive to the terminal");
        Assert.True(c.objective_dailoug.ActiveSelf);
        Assert.Equal("Drive to the terminal", f.ObjectiveText);
        f.Click("objective_dailoug/Panel/OkButton");
        Assert.Equal(300f, f.Timer.TimerVal);
        // 62 frames, just over one tick; a second countdown running alongside would leave 298.
        f.Seconds(1.02f);
        Assert.Equal(299f, f.Timer.TimerVal);     // one countdown, not two

        c.SecDropObjective.SetActive(true);
        f.Click("SecDropObjective/CloseButton");
        Assert.False(c.SecDropObjective.ActiveSelf);
    }

    [Fact]
    public void PauseHoldsTheCountdownAndResumePutsTheCameraBack()
    {
        using var f = new LevelFixture(1);
        var c = f.Controller;
        f.AcknowledgeFirstObjective();
        // Stops slightly past a whole second, so the checks do not sit on the edge of a tick.
        f.Seconds(3.05f);
        float before = f.Timer.TimerVal;
        // Vector3 and Quaternion are value types, so this keeps the pose even when the camera
        // moves later.
        var pose = (c.drvCamera.Transform.Position, c.drvCamera.Transform.Rotation);

        f.Click("gp_1/PauseButton");
        Assert.Equal(0.000001f, f.TimeScale);
        Assert.True(c.pause_dailoug.ActiveSelf);
        Assert.Equal(pose.Position, c.cams_postion.Transform.Position);
        Assert.Equal(pose.Rotation, c.cams_postion.Transform.Rotation);
        Assert.Equal(f.Audio.Line("stop", f.SM.gpSound), f.Audio.Events[^1]);

        // Moves the camera away during the pause, so resuming has to restore the stored pose for
        // the checks to pass.
        c.drvCamera.Transform.Position = new Vector3(50, 50, 50);
        c.drvCamera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        // At this time scale ten real seconds are about 0.00001 s of game time, far too little for
        // a tick.
        f.Seconds(10f);
        Assert.Equal(before, f.Timer.TimerVal);

        f.Click("pause_dailoug/Panel/ResumeButton");
        Assert.Equal(1f, f.TimeScale);
        Assert.False(c.pause_dailoug.ActiveSelf);
        Assert.Equal(pose.Position, c.drvCamera.Transform.Position);
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared with 1 instead of the components.
        Assert.True(Math.Abs(Quaternion.Dot(pose.Rotation, c.drvCamera.Transform.Rotation)) > 0.9999f);
        Assert.Equal(f.Audio.Line("play", f.SM.gpSound), f.Audio.Events[^1]);   // from the beginning, not resumed
        Assert.Equal(0, f.Audio.Count(f.Audio.Line("resume", f.SM.gpSound)));
        f.Seconds(1.05f);
        Assert.Equal(before - 1, f.Timer.TimerVal);
    }

    [Fact]
    public void TheBackKeyPausesEvenOverTheLevelCompleteDialog()
    {
        using var f = new LevelFixture(2);
        f.AcknowledgeFirstObjective();
        f.Controller.level_complete_dailoug();
        // The key is only noticed when a frame runs, hence the single frame before the checks.
        f.World.Input.SetKey(Key.Escape, true);
        f.Frames(1);
        Assert.True(f.Controller.pause_dailoug.ActiveSelf);
        Assert.True(f.Controller.level_complete.ActiveSelf);
        Assert.Equal(0.000001f, f.TimeScale);
    }

    [Fact]
    public void RestartRunsCreationAgainAndHomeGoesToBuildPositionOne()
    {
        using var f = new LevelFixture(1);
        var first = f.Controller;
        f.AcknowledgeFirstObjective();
        // A failed level and a pick count of 3 leave state behind that the restart must clear.
        first.level_fail_dailoug();
        GameConstants.pick_count = 3;
        f.Click("level_fail/Panel/RestartButton");
        // The time scale is back as soon as the button is clicked, while the new scene is checked
        // after the next frame.
        Assert.Equal(1f, f.TimeScale);
        f.Frames(1);
        Assert.Equal("Level1", f.World.Scenes.Active.Name);
        Assert.NotSame(first, f.Controller);
        Assert.Same(f.Controller, Gameplay_Script_Handler._instance);
        Assert.False(f.Controller.level_complete_or_fail_event);
        Assert.Equal(0, GameConstants.pick_count);
        Assert.True(Gameplay_Script_Handler.anmplay);
        // The world and its log outlive the reload, so a second line proves that level selection
        // ran again.
        Assert.Equal(2, f.Log.CountExact("Selected1"));

        f.Controller.home();
        Assert.Equal(1f, f.TimeScale);
        f.Frames(1);
        Assert.Equal(f.World.Scenes.BuildList[1], f.World.Scenes.Active.Name);
        Assert.Equal(1, f.World.Scenes.Active.BuildIndex);
        Assert.False(f.Prefs.HasKey("Coming_From_GP"));
    }
}
