using Curbside.Engine.Core;
using Curbside.Engine.Movement;
using Curbside.Engine.UI;

namespace Curbside.Game.Controls;

/// <summary>Lets the HUD joystick drive the vehicle (up is throttle, sideways is steering) while it is held.</summary>
public class JoystickDrive : Behaviour
{
    public Joystick? Stick;
    bool driving;

    protected override void Update()
    {
        var vehicle = GetBehaviour<VehicleController>();
        if (vehicle == null) return;
        if (Stick != null && !Stick.IsDestroyed && Stick.IsActiveAndEnabled && Stick.IsHeld)
        {
            vehicle.SetInput(Stick.Value.Y, Stick.Value.X);
            driving = true;
        }
        else if (driving)
        {
            vehicle.ClearInput();
            driving = false;
        }
    }
}
