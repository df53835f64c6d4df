using Curbside.Engine.Devices;
using Curbside.Engine.Movement;
using Curbside.Engine.Settings;

namespace Curbside.Engine.Tests;

/// <summary>
/// A small action set for the engine's tests: driving and walking on WASD or the arrows, a handbrake,
/// running, Escape as the back key, Enter as confirm (which shares the pad's A with the handbrake) and
/// Backspace as cancel.
/// </summary>
static class TestActions
{
    public static readonly InputAction DriveForward = new("DriveForward");
    public static readonly InputAction DriveBack = new("DriveBack");
    public static readonly InputAction SteerLeft = new("SteerLeft");
    public static readonly InputAction SteerRight = new("SteerRight");
    public static readonly InputAction Brake = new("Brake");
    public static readonly InputAction Run = new("Run");
    public static readonly InputAction Pause = new("Pause");
    public static readonly InputAction Confirm = new("Confirm");
    public static readonly InputAction Cancel = new("Cancel");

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
            new(Confirm, new[] { Key.Enter }, PadButton.A),
            new(Cancel, new[] { Key.Backspace }, PadButton.B),
        },
        mayShare: new[] { (Confirm, Brake) },
        back: Pause, confirm: Confirm, cancel: Cancel);

    public static readonly DrivingActions Driving = new(DriveForward, DriveBack, SteerLeft, SteerRight, Brake, Run);
}
