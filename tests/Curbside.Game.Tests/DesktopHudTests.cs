using System.Numerics;
using Curbside.Engine;
using Curbside.Game;

namespace Curbside.Game.Tests;

/// <summary>The on-screen driving controls on the desktop: drawn by the player's setting, their objects left as the level sets them.</summary>
[Collection(GameStatics.Name)]
public class DesktopHudTests
{
    static bool Drawn(World w, SceneObject o) => w.UI.DrawOrder().Any(x => x.Owner == o);

    static LevelFixture PlayingLevel5(OnScreenControls mode)
    {
        var f = new LevelFixture(5);
        f.World.Settings.OnScreenControls = mode;
        f.AcknowledgeFirstObjective();
        f.Seconds(1.2f);
        Assert.True(f.Controller.gp_3.ActiveSelf);   // the level's own rule: shown a second after OK
        return f;
    }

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
        Assert.NotSame(gas.GetBehaviour<Button>(), f.World.UI.HitTest(at));

        ClickAt(f.World, new Vector2(640, 300));          // a click elsewhere shows nothing
        Assert.False(Drawn(f.World, gas));
        ClickAt(f.World, at);
        Assert.True(Drawn(f.World, gas));
        Assert.Same(gas.GetBehaviour<Button>(), f.World.UI.HitTest(at));

        f.World.Input.SetKey(Key.W, true);
        f.Frames(2);
        f.World.Input.SetKey(Key.W, false);
        Assert.False(Drawn(f.World, gas));
        Assert.True(f.Controller.gp_3.ActiveSelf);
    }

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
        screen.Refresh();
        Assert.Equal("On-screen controls: auto", label.Value);
        screen.toggle_option((int)ControlsScreen.Option.OnScreenControls);
        Assert.Equal(OnScreenControls.On, f.World.Settings.OnScreenControls);
        Assert.Equal("On-screen controls: on", label.Value);
        screen.toggle_option((int)ControlsScreen.Option.OnScreenControls);
        screen.toggle_option((int)ControlsScreen.Option.OnScreenControls);
        Assert.Equal("On-screen controls: auto", label.Value);
        Assert.Equal(OnScreenControls.Off, PlayerSettings.FromJson("{\"OnScreenControls\":\"Off\"}").OnScreenControls);
    }
}
