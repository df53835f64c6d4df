using Curbside.Engine;

namespace Curbside.Game.Tests;

public class GameActionsTests
{
    [Fact]
    public void A_key_already_used_is_reported_with_the_other_action()
    {
        var map = GameActions.Set.Defaults();
        Assert.Equal(GameActions.Brake, map.BindKey(GameActions.Run, 0, Key.Space));
        Assert.Equal(GameActions.SteerLeft, map.BindKey(GameActions.DriveForward, 1, Key.A));
        Assert.Null(map.BindKey(GameActions.DriveForward, 1, Key.K));
        // Confirm in menus and brake in a level may share a gamepad button on purpose.
        Assert.Null(map.BindPad(GameActions.MenuConfirm, PadButton.A));
        Assert.Equal(GameActions.Pause, map.BindPad(GameActions.ShowDistance, PadButton.Start));
    }
}
