/*
 * Checks what the player sees on the HUD and in the menus: when the on-screen driving controls are
 * drawn, what level selection and the showroom say, and how dialogs and buttons are laid out. The
 * HUD tests bring level 5 into play with PlayingLevel5, then feed raw pointer and key input and
 * ask Drawn for the result. The menu tests use FrontEndFixture, click objects by path and compare
 * texts, active flags and screen rectangles. A control can be active and still not drawn, so the
 * HUD tests check the two separately.
 */
using System.Numerics;
using Curbside.Content;
using Curbside.Engine.Core;
using Curbside.Engine.Devices;
using Curbside.Engine.Settings;
using Curbside.Engine.UI;
using Curbside.Game.Controls;
using Curbside.Game.GameState;

namespace Curbside.Game.Tests;

/// <summary>The on-screen driving controls on the desktop: drawn by the player's setting, their objects left as the level sets them.</summary>
[Collection(GameStatics.Name)]
public class DesktopHudTests
{
    /// <summary>
    /// Looks for a widget owned by exactly this object in the UI's draw order, which is a different
    /// question from whether the object is active.
    /// </summary>
    static bool Drawn(World w, SceneObject o) => w.UI.DrawOrder().Any(x => x.Owner == o);

    /// <summary>
    /// The mode is set before the objective is acknowledged, and 1.2 seconds then carry the level
    /// past its one-second delay, so gp_3 is active in whichever mode.
    /// </summary>
    static LevelFixture PlayingLevel5(OnScreenControls mode)
    {
        var f = new LevelFixture(5);
        f.World.Settings.OnScreenControls = mode;
        f.AcknowledgeFirstObjective();
        f.Seconds(1.2f);
        Assert.True(f.Controller.gp_3.ActiveSelf);   // the level's own rule: shown a second after OK
        return f;
    }

    /// <summary>
    /// Press and release get a frame each; set within one frame, the button would already be up
    /// again when the input is read. The pointer stays at the point afterwards.
    /// </summary>
    static void ClickAt(World w, Vector2 p)
    {
        w.Input.SetPointer(p);
        w.Input.SetPointerButton(PointerButton.Left, true);
        w.Frame(LevelFixture.FrameSeconds);
        w.Input.SetPointerButton(PointerButton.Left, false);
        w.Frame(LevelFixture.FrameSeconds);
    }

    [Fact]
    public void Auto_hides_the_controls_until_a_click_where_they_sit_and_keys_hide_them_again()
    {
        using var f = PlayingLevel5(OnScreenControls.Auto);
        var gas = f.Object("gp_3/Accelerate");
        var at = gas.GetBehaviour<Button>()!.ScreenRect.Center;
        Assert.False(Drawn(f.World, gas));
        // While hidden, the button does not take the pointer either, although its rectangle can
        // still be read.
        Assert.NotSame(gas.GetBehaviour<Button>(), f.World.UI.HitTest(at));

        ClickAt(f.World, new Vector2(640, 300));          // a click elsewhere shows nothing
        Assert.False(Drawn(f.World, gas));
        ClickAt(f.World, at);
        Assert.True(Drawn(f.World, gas));
        Assert.Same(gas.GetBehaviour<Button>(), f.World.UI.HitTest(at));

        // Using a driving key hides the controls again, but gp_3 itself stays active.
        f.World.Input.SetKey(Key.W, true);
        f.Frames(2);
        f.World.Input.SetKey(Key.W, false);
        Assert.False(Drawn(f.World, gas));
        Assert.True(f.Controller.gp_3.ActiveSelf);
    }

    /// <summary>
    /// The click would bring the controls up in Auto and the key would hide them, so using both
    /// shows that On ignores the key and Off ignores the click.
    /// </summary>
    [Theory]
    [InlineData(OnScreenControls.On, true)]
    [InlineData(OnScreenControls.Off, false)]
    public void On_and_off_hold_whatever_the_player_uses(OnScreenControls mode, bool drawn)
    {
        using var f = PlayingLevel5(mode);
        var gas = f.Object("gp_3/Accelerate");
        ClickAt(f.World, gas.GetBehaviour<Button>()!.ScreenRect.Center);
        f.World.Input.SetKey(Key.W, true);
        f.Frames(2);
        Assert.Equal(drawn, Drawn(f.World, gas));
        Assert.True(f.Controller.gp_3.ActiveSelf);
    }

    [Fact]
    public void The_controls_screen_cycles_the_setting_and_saves_it()
    {
        using var f = new FrontEndFixture();
        var screen = f.Get<ControlsScreen>("controls_screen");
        var label = screen.optionLabels[(int)ControlsScreen.Option.OnScreenControls];
        // Called by hand because the test does not open the screen, and the label has to match the
        // setting before the first comparison.
        screen.Refresh();
        Assert.Equal("On-screen controls: auto", label.Value);
        screen.toggle_option((int)ControlsScreen.Option.OnScreenControls);
        Assert.Equal(OnScreenControls.On, f.World.Settings.OnScreenControls);
        Assert.Equal("On-screen controls: on", label.Value);
        // Two more steps, on to off and off to auto, complete the cycle of three.
        screen.toggle_option((int)ControlsScreen.Option.OnScreenControls);
        screen.toggle_option((int)ControlsScreen.Option.OnScreenControls);
        Assert.Equal("On-screen controls: auto", label.Value);
        // The setting is read from JSON by its name, not by a number.
        Assert.Equal(OnScreenControls.Off, PlayerSettings.FromJson("{\"OnScreenControls\":\"Off\"}", GameActions.Set).OnScreenControls);
    }
}

/// <summary>Level selection tells which vehicle the levels start with and why a level does not start; the showroom says what a purchase lacks.</summary>
[Collection(GameStatics.Name)]
public class LevelSelectionMessageTests
{
    [Fact]
    public void A_vehicle_not_owned_is_named_and_the_showroom_offered_instead_of_nothing_happening()
    {
        // With 150 coins the second vehicle, at 1000, is 850 short. The refused purchase must
        // leave the 150 untouched.
        using var f = new FrontEndFixture(p => p.SetInt(GameConstants.CoinsKey, 150));
        var m = f.Menu;
        f.Click("Canvas/main_menu_screen/PlayButton");
        Assert.Equal(ShowroomVehicles.Names[0], m.vehicleOnShowText!.Value);

        f.Click("Canvas/level_selection/ShowroomButton");
        f.Click("Canvas/carSelectionScreen/nextCarBtn");
        f.Click("Canvas/carSelectionScreen/lockedIcon/BuyButton");
        Assert.True(m.coinsMissingText!.Owner.ActiveInHierarchy);
        Assert.Equal("Not enough coins: 850 more needed.", m.coinsMissingText.Value);
        Assert.Equal(150, f.Prefs.GetInt(GameConstants.CoinsKey));
        // Moving to another vehicle clears the message. The step back afterwards puts the unowned
        // vehicle on show again, which the rest of the test needs.
        f.Click("Canvas/carSelectionScreen/nextCarBtn");
        Assert.False(m.coinsMissingText.Owner.ActiveInHierarchy);
        f.Click("Canvas/carSelectionScreen/previousCarBtn");

        f.Click("Canvas/carSelectionScreen/BackButton");
        Assert.Equal(ShowroomVehicles.Names[1], m.vehicleOnShowText.Value);
        f.Click("Canvas/level_selection/Levels/LevelButton1");
        // Gives a scene change time to happen, so that still being in the main menu means the
        // level was refused.
        f.Frames(2);
        Assert.Equal(MainMenuScene.Name, f.SceneName);
        Assert.True(m.vehicleNotOwned!.ActiveInHierarchy);
        Assert.Contains(ShowroomVehicles.Names[1], m.vehicleNotOwnedText!.Value);

        f.Click("Canvas/level_selection/VehicleNotOwned/Panel/ShowroomButton");
        Assert.True(m.inCarSelection);
        Assert.False(m.vehicleNotOwned.ActiveInHierarchy);
    }
}

[Collection(GameStatics.Name)]
public class MenuDialogLayoutTests
{
    /// <summary>
    /// left and right are the outermost buttons of a dialog's row; null skips the check that the
    /// row is centred.
    /// </summary>
    [Theory]
    [InlineData("Canvas/settings_Dialoug", "Canvas/settings_Dialoug/Panel/ControlsButton", "Canvas/settings_Dialoug/Panel/CloseButton")]
    [InlineData("Canvas/aboutUs_Dialoug", null, null)]
    public void The_dialogs_are_opaque_centred_and_clear_of_the_bottom_row(string dialog, string? left, string? right)
    {
        using var f = new FrontEndFixture();
        f.Object(dialog).SetActive(true);
        var panel = f.Get<Image>(dialog + "/Panel");
        var row = f.Get<Widget>("Canvas/main_menu_screen/Buttons").ScreenRect;
        var r = panel.ScreenRect;
        Assert.Equal(1f, panel.Color.A);
        Assert.Equal(new Vector2(640, 360), r.Center);
        // Screen Y grows downwards, so the panel clears the row when its bottom edge has the
        // smaller Y.
        Assert.True(r.Bottom < row.Y, $"the panel reaches {r.Bottom}, the row starts at {row.Y}");
        if (left == null) return;
        float a = f.Get<Button>(left!).ScreenRect.X, b = f.Get<Button>(right!).ScreenRect.Right;
        // The midpoint between the left button's left edge and the right button's right edge must
        // be 640, to one decimal place.
        Assert.Equal(640f, (a + b) / 2, 1);
    }

    [Fact]
    public void No_button_of_the_controls_screen_covers_another()
    {
        using var f = new FrontEndFixture();
        var screen = f.Object("Canvas/controls_screen");
        screen.SetActive(true);
        var buttons = new List<Button>();
        screen.GetBehavioursInChildren(buttons);
        // Guards the loops below, which would pass without comparing anything if no buttons were
        // found.
        Assert.True(buttons.Count > 40, $"{buttons.Count} buttons");
        // Takes each pair once. The comparisons are strict, so buttons that only touch, one ending
        // at 100 where the next begins, do not count as overlapping.
        for (int i = 0; i < buttons.Count; i++)
            for (int j = i + 1; j < buttons.Count; j++)
            {
                RectF a = buttons[i].ScreenRect, b = buttons[j].ScreenRect;
                bool overlap = a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
                Assert.False(overlap, $"{buttons[i].Owner.Name} {a} and {buttons[j].Owner.Name} {b} overlap");
            }
    }
}
