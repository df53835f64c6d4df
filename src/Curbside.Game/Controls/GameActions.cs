using Curbside.Engine.Devices;
using Curbside.Engine.Movement;
using Curbside.Engine.Settings;

namespace Curbside.Game.Controls;

/// <summary>
/// What the player can do in Curbside, whatever key or button does it, with the default bindings.
/// The names are the ones the settings file stores. The world is made with <see cref="Set"/>.
/// </summary>
public static class GameActions
{
    /// <summary>Throttle when driving, forward when walking.</summary>
    public static readonly InputAction DriveForward = new("DriveForward");
    /// <summary>Brake then reverse when driving, backward when walking.</summary>
    public static readonly InputAction DriveBack = new("DriveBack");
    public static readonly InputAction SteerLeft = new("SteerLeft");
    public static readonly InputAction SteerRight = new("SteerRight");
    /// <summary>The handbrake.</summary>
    public static readonly InputAction Brake = new("Brake");
    /// <summary>Run instead of walk when on foot.</summary>
    public static readonly InputAction Run = new("Run");
    /// <summary>Pause the level; back out of a menu.</summary>
    public static readonly InputAction Pause = new("Pause");
    /// <summary>Press the focused item of the dialog or menu on screen (at first its default button, a dialog's OK).</summary>
    public static readonly InputAction MenuConfirm = new("MenuConfirm");
    /// <summary>Press the cancel, close, back or no button of the dialog or menu on screen.</summary>
    public static readonly InputAction MenuCancel = new("MenuCancel");
    /// <summary>Held: show the distance to the current destination.</summary>
    public static readonly InputAction ShowDistance = new("ShowDistance");
    /// <summary>Put the vehicle (or the walker) back on the route, upright and stopped.</summary>
    public static readonly InputAction Reset = new("Reset");
    /// <summary>Get out of the cart at the swap point of the classic item run (its GET OUT button).</summary>
    public static readonly InputAction GetOut = new("GetOut");
    /// <summary>Pick up the item in reach on the classic item run (its PICK UP button).</summary>
    public static readonly InputAction PickUp = new("PickUp");

    /// <summary>
    /// The actions in the order the controls screen lists them, their default keys and gamepad
    /// buttons, the pause action as the back key, menu confirm as the press of the focused item and
    /// menu cancel as the press of the cancel button. Menu confirm acts only on a dialog or menu
    /// (never on a HUD button), and a press it used is not also a handbrake, so one button may do
    /// both without a warning.
    /// </summary>
    public static readonly ActionSet Set = new(
        new ActionDefault[]
        {
            new(DriveForward, new[] { Key.W, Key.Up }),
            new(DriveBack, new[] { Key.S, Key.Down }),
            new(SteerLeft, new[] { Key.A, Key.Left }),
            new(SteerRight, new[] { Key.D, Key.Right }),
            new(Brake, new[] { Key.Space }, PadButton.A),
            new(Run, new[] { Key.LeftShift, Key.RightShift }, PadButton.LeftStick),
            new(Pause, new[] { Key.Escape }, PadButton.Start),
            new(MenuConfirm, new[] { Key.Enter }, PadButton.A),
            new(ShowDistance, new[] { Key.Tab }, PadButton.Y),
            new(Reset, new[] { Key.R }, PadButton.X),
            // From here on in the order they were added: a settings file may name an action by its position.
            new(MenuCancel, new[] { Key.Backspace }, PadButton.B),
            // Keys and shoulder buttons that nothing of the driving or the menus reads.
            new(GetOut, new[] { Key.E }, PadButton.RightShoulder),
            new(PickUp, new[] { Key.F }, PadButton.LeftShoulder),
        },
        mayShare: new[] { (MenuConfirm, Brake) },
        back: Pause,
        confirm: MenuConfirm,
        cancel: MenuCancel);

    /// <summary>What the player's vehicle and the walker read.</summary>
    public static readonly DrivingActions Driving = new(DriveForward, DriveBack, SteerLeft, SteerRight, Brake, Run);
}
