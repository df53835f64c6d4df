using Curbside.Engine.Core;
using Curbside.Game.LevelPlay;

namespace Curbside.Game.Controls;

/// <summary>
/// Pauses the level through the pause button's own operation when the window loses focus or the
/// gamepad in use is unplugged while the level is in play (the setting "Pause on focus loss"
/// turns it off).
/// </summary>
public class FocusPause : Behaviour
{
    public Gameplay_Script_Handler Controller = null!;

    bool padInUse;

    public int PausesForFocus { get; private set; }

    protected override void Update()
    {
        if (!Alive.Is(Controller)) return;
        var input = Input;
        if (input.PadConnected && (input.PadLeftStick.LengthSquared() > 0.05f || input.PadLeftTrigger > 0.1f || input.PadRightTrigger > 0.1f))
            padInUse = true;
        if (LevelInPlay.Is(Controller))
        {
            bool lostPad = input.PadUnplugged && padInUse;
            if ((input.FocusLost || lostPad) && World.Settings.PauseOnFocusLoss)
            {
                Log.Info(lostPad ? "The gamepad was unplugged: the level pauses." : "The window lost focus: the level pauses.");
                PausesForFocus++;
                Controller.pause_game_play();
            }
        }
        if (input.PadUnplugged) padInUse = false;
    }
}
