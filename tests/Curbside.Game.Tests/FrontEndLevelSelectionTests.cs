/*
 * Checks how the stored unlock count opens level buttons and what a press on one does with the
 * vehicle on show. Each test seeds the preferences, opens level selection from the main menu, and
 * then looks at the locks or lets a frame pass to see whether the level scene loads. The shared
 * collection keeps these tests from running beside others that use the same game statics.
 */
using Curbside.Game.GameState;

namespace Curbside.Game.Tests;

/// <summary>Level selection: which buttons unlock, the rewarded-video button, and starting a level.</summary>
[Collection(GameStatics.Name)]
public class FrontEndLevelSelectionTests
{
    /// <summary>
    /// A missing count means one open level, while zero or less opens none. Counts above ten open
    /// the ten buttons there are, and from ten on the video button is hidden.
    /// </summary>
    [Theory]
    [InlineData(null, 1, true)]
    [InlineData(0, 0, true)]
    [InlineData(-3, 0, true)]
    [InlineData(1, 1, true)]
    [InlineData(3, 3, true)]
    [InlineData(9, 9, true)]
    [InlineData(10, 10, false)]
    [InlineData(11, 10, false)]
    public void TheStoredCountUnlocksThatManyButtons(int? stored, int unlocked, bool videoShown)
    {
        using var f = new FrontEndFixture(p => { if (stored is int s) p.SetInt("unlockLevel", s); });
        // The locks are only taken off when level selection opens, so all ten are still on here.
        for (int n = 1; n <= 10; n++) Assert.True(f.LevelLocked(n) && !f.LevelButton(n).Interactable, $"level {n} should start locked");
        f.Click("Canvas/main_menu_screen/PlayButton");
        Assert.Equal("levels", f.Screen);
        for (int n = 1; n <= 10; n++)
        {
            Assert.Equal(n <= unlocked, f.LevelButton(n).Interactable);
            Assert.Equal(n > unlocked, f.LevelLocked(n));
        }
        Assert.Equal(videoShown, f.Menu.rewardedVideoBtn.ActiveSelf);
        // The controller keeps the stored number as it is: -3 stays -3 and 11 stays 11, though the
        // buttons stop at 0 and 10.
        Assert.Equal(stored ?? 1, f.Menu.playerPrefUnlockValue);
        Assert.Equal(0f, f.World.Time.TimeScale - 1f);
    }

    [Fact]
    public void ARewardThatReachesTheLastLevelHidesTheVideoButtonOnlyAtTheNextOpening()
    {
        // The reward raises 9 to 10 and unlocks the button at once, but the video button's
        // visibility is decided only when the screen opens.
        using var f = new FrontEndFixture(p => p.SetInt("unlockLevel", 9));
        f.Menu.playButton();
        f.Menu.RewardedVideoShown();
        Assert.False(f.LevelLocked(10));
        Assert.True(f.Menu.rewardedVideoBtn.ActiveSelf);
        f.Menu.backButton();
        f.Menu.playButton();
        Assert.False(f.Menu.rewardedVideoBtn.ActiveSelf);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void ALevelButtonWithTheOwnedVehicleStartsTheLevel(int level)
    {
        using var f = new FrontEndFixture(p => p.SetInt("unlockLevel", 2));
        // Waits out the opening overlay, so seeing it again below proves that the level button
        // raised it.
        f.Seconds(2.1f);
        f.Click("Canvas/main_menu_screen/PlayButton");
        int clicks = f.ClickSounds;
        // A wrong number is planted to show that starting a level overwrites it with the vehicle
        // on show, here 0.
        GameConstants.carNumber = 7;
        f.Click(FrontEndFixture.Levels + level);
        Assert.Equal(clicks + 2, f.ClickSounds);
        Assert.Equal(level, f.Prefs.GetInt("Selected_level"));
        Assert.Equal(0, GameConstants.carNumber);
        Assert.True(f.Menu.loadingScreenObject.ActiveSelf);
        // The scene changes on the next frame. Both levels load the same scene, and the stored
        // number tells them apart.
        f.Frames(1);
        Assert.Equal("Level1", f.SceneName);
        Assert.True(f.Log.Contains("Selected" + level));
    }

    [Fact]
    public void ANotOwnedVehicleOnShowRefusesTheLevelSilentlyUntilTheShowroomReopens()
    {
        using var f = new FrontEndFixture();
        f.Seconds(2.1f);
        var m = f.Menu;
        m.playButton();
        m.carSelection(true);
        m.nextCar();
        m.nextCar();
        m.carSelection(false);
        Assert.Equal("levels", f.Screen);
        Assert.Equal(2, m.CarNumber);
        int clicks = f.ClickSounds;
        f.Click(FrontEndFixture.Levels + 1);
        // A refused press makes one click sound, an accepted one two. The chosen level is stored
        // even when refused.
        Assert.Equal(clicks + 1, f.ClickSounds);
        Assert.Equal(1, f.Prefs.GetInt("Selected_level"));
        Assert.False(m.loadingScreenObject.ActiveSelf);
        f.Frames(2);
        Assert.Equal("Main Menu", f.SceneName);

        // Reopening the showroom puts an owned vehicle back on show, so the same button now starts
        // the level.
        m.carSelection(true);
        m.carSelection(false);
        f.Click(FrontEndFixture.Levels + 1);
        f.Frames(1);
        Assert.Equal("Level1", f.SceneName);
    }

    [Fact]
    public void ABoughtVehicleStartsTheLevelAndIsRecorded()
    {
        using var f = new FrontEndFixture(p => p.SetInt("unlockedCars3", 1));
        var m = f.Menu;
        m.playButton();
        m.carSelection(true);
        m.nextCar(); m.nextCar(); m.nextCar();
        m.carSelection(false);
        m.PlayLevel(1);
        Assert.Equal(3, GameConstants.carNumber);
        f.Frames(1);
        Assert.Equal("Level1", f.SceneName);
    }
}
