using Curbside.Content;
using Curbside.Engine.Devices;
using Curbside.Engine.UI;
using Curbside.Game.Controls;
using Curbside.Game.FrontEnd;
using Curbside.Game.GameState;

namespace Curbside.Game.Tests;

/// <summary>
/// The main menu by the keyboard: the level the focus starts on, quitting with a question, the
/// vehicle that comes back after a level, the showroom's word on ownership and the controls
/// screen's rebinding.
/// </summary>
[Collection(GameStatics.Name)]
public class FrontEndFocusTests
{
    static void Settle(FrontEndFixture f) => f.Seconds(UISystem.ConfirmDelaySeconds + 0.05f);

    static void Tap(FrontEndFixture f, Key k)
    {
        f.World.Input.SetKey(k, true); f.Frames(); f.World.Input.SetKey(k, false); f.Frames();
    }

    static string Focused(FrontEndFixture f) => f.World.UI.Focused?.Owner.Path ?? "none";

    [Theory]
    [InlineData(2, 3, "LevelButton2")]   // after NEXT from level 1: the next level
    [InlineData(0, 3, "LevelButton3")]   // nothing chosen yet: the highest open level
    [InlineData(7, 3, "LevelButton3")]   // a level that is not open: the highest open one
    public void Level_selection_opened_after_NEXT_focuses_the_next_level_and_Enter_plays_it(int selected, int unlocked, string tile)
    {
        using var f = new FrontEndFixture(p =>
        {
            p.SetString(Menus_Script_Handler.ComingFromGameplayKey, "Yes");
            p.SetInt("Selected_level", selected);
            p.SetInt("unlockLevel", unlocked);
        });
        f.Seconds(Menus_Script_Handler.LoadingScreenSeconds + 0.1f);
        Assert.EndsWith(tile, Focused(f));
        Settle(f);
        Tap(f, Key.Enter);
        f.Frames(2);
        Assert.Equal("Level1", f.SceneName);
        Assert.Equal(int.Parse(tile["LevelButton".Length..], System.Globalization.CultureInfo.InvariantCulture), f.Prefs.GetInt("Selected_level", 0));
    }

    [Fact]
    public void QUIT_asks_first_NO_and_cancel_stay_and_YES_quits()
    {
        using var f = new FrontEndFixture();
        f.Seconds(Menus_Script_Handler.LoadingScreenSeconds + 0.1f);
        f.Click("Canvas/main_menu_screen/QuitButton");
        Assert.True(f.Active("Canvas/quit_Dialoug"));
        Settle(f);
        Assert.EndsWith("quit_Dialoug/Panel/NoButton", Focused(f));   // the safe choice first
        Tap(f, Key.Enter);
        Assert.False(f.Active("Canvas/quit_Dialoug"));
        Assert.False(f.World.Platform.QuitRequested);

        f.Click("Canvas/main_menu_screen/QuitButton");
        Settle(f);
        Tap(f, Key.Backspace);
        Assert.False(f.Active("Canvas/quit_Dialoug"));
        Assert.False(f.World.Platform.QuitRequested);

        f.Click("Canvas/main_menu_screen/QuitButton");
        f.Click("Canvas/quit_Dialoug/Panel/YesButton");
        Assert.True(f.World.Platform.QuitRequested);
    }

    [Theory]
    [InlineData(1, true, 1)]    // owned: on show again
    [InlineData(2, false, 0)]   // no longer owned (the file was edited): the taxi
    [InlineData(9, true, 0)]    // past the last vehicle: the taxi
    public void The_vehicle_last_taken_into_a_level_is_on_show_when_the_menu_opens(int last, bool owned, int expected)
    {
        using var f = new FrontEndFixture(p =>
        {
            p.SetInt(Menus_Script_Handler.LastVehicleKey, last);
            if (owned) p.SetInt("unlockedCars" + last, 1);
        });
        Assert.Equal(expected, f.Menu.CarNumber);
        f.Click("Canvas/main_menu_screen/PlayButton");
        Assert.Equal(ShowroomVehicles.Names[expected], f.Menu.vehicleOnShowText!.Value);
        f.Click("Canvas/level_selection/Levels/LevelButton1");
        Assert.Equal(expected, GameConstants.carNumber);
        Assert.Equal(expected, f.Prefs.GetInt(Menus_Script_Handler.LastVehicleKey, -1));
    }

    [Fact]
    public void The_showroom_says_which_vehicle_is_owned_and_which_is_chosen_and_its_buy_panel_stays_below_the_car()
    {
        using var f = new FrontEndFixture(p => { p.SetInt("XPCoins", 1000); p.SetInt("unlockedCars2", 1); p.SetInt(Menus_Script_Handler.LastVehicleKey, 2); });
        f.Click("Canvas/main_menu_screen/PlayButton");
        f.Click("Canvas/level_selection/ShowroomButton");
        string Word() => f.Menu.ownershipText!.Value;
        Assert.Equal("OWNED  ·  BACK TO CHOOSE IT", Word());   // the taxi; the limousine is the one chosen
        f.Click("Canvas/carSelectionScreen/nextCarBtn");
        Assert.Equal("NOT OWNED", Word());
        // The buy panel sits in the bottom row, below the middle of the screen where the car stands.
        var panel = f.Menu.lockedIcon.GetBehaviour<Widget>()!.Rect;
        Assert.True(panel.Y > 720 * 0.8f, $"the buy panel starts at {panel.Y}");
        f.Click("Canvas/carSelectionScreen/lockedIcon/BuyButton");
        Assert.Equal("OWNED  ·  BACK TO CHOOSE IT", Word());
        f.Click("Canvas/carSelectionScreen/nextCarBtn");
        Assert.Equal("OWNED  ·  CHOSEN", Word());
    }

    [Fact]
    public void The_controls_screen_rebinds_by_keyboard_an_arrow_key_included_and_the_focus_waits_meanwhile()
    {
        using var f = new FrontEndFixture();
        f.Seconds(Menus_Script_Handler.LoadingScreenSeconds + 0.1f);
        f.Click("Canvas/main_menu_screen/Buttons/SettingsButton");
        f.Click("Canvas/settings_Dialoug/Panel/ControlsButton");
        Settle(f);
        var screen = f.World.FindBehaviour<ControlsScreen>()!;
        Assert.EndsWith("DriveForwardSlot0", Focused(f));
        Tap(f, Key.Right);
        Assert.EndsWith("DriveForwardSlot1", Focused(f));
        Tap(f, Key.Enter);
        Assert.Equal(1, screen.Waiting);
        Tap(f, Key.Down);                                  // bound, not a move of the focus
        Assert.Equal(-1, screen.Waiting);
        Assert.Equal(Key.Down, f.World.Settings.Controls.KeyOf(GameActions.DriveForward, 1));
        Assert.EndsWith("DriveForwardSlot1", Focused(f));
        Assert.Contains("also drives", screen.warning.Value, StringComparison.Ordinal);
        // The wait is given up by Esc; then the cancel key leaves the screen for the settings.
        Tap(f, Key.Enter);
        Tap(f, Key.Escape);
        Assert.Equal(-1, screen.Waiting);
        Assert.Equal(Key.Down, f.World.Settings.Controls.KeyOf(GameActions.DriveForward, 1));
        Tap(f, Key.Backspace);
        Assert.False(f.Active("Canvas/controls_screen"));
        Assert.True(f.Active("Canvas/settings_Dialoug"));
    }
}
