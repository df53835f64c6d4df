using System.Numerics;
using Curbside.Engine.Core;

namespace Curbside.Engine.Movement;

/// <summary>
/// A figure standing and waiting (a passenger at the kerb) who never stands inside a vehicle: when
/// a vehicle's body comes over the spot, the figure steps out of its footprint the shortest way,
/// and walks back to the spot once the vehicle has gone.
/// </summary>
public class StandClear : Behaviour
{
    /// <summary>Half the figure's width and the room kept from the vehicle's side, in metres.</summary>
    public float Radius = 0.3f, Clearance = 0.3f;
    /// <summary>Metres per second when stepping aside and when walking back.</summary>
    public float StepSpeed = 3f, ReturnSpeed = 1f;

    Vector3 spot;
    bool placed;

    protected internal override void FixedUpdate()
    {
        if (!placed) { spot = Transform.LocalPosition; placed = true; }
        var parent = Transform.Parent;
        var home = parent != null ? Vector3.Transform(spot, parent.WorldMatrix) : spot;
        var vehicles = VehicleController.ActiveIn(World);
        // Where it should stand: its spot, or the nearest place out of the bodies over it.
        var target = home;
        for (int i = 0; i < vehicles.Count; i++)
            if (VehicleFootprint.ExitShift(vehicles[i], Box(target).Min, Box(target).Max, Clearance, out var shift)) target += shift;
        var here = Transform.Position;
        bool inside = false;
        for (int i = 0; i < vehicles.Count && !inside; i++) inside = VehicleFootprint.ExitShift(vehicles[i], Box(here).Min, Box(here).Max, 0f, out _);
        Vector3 next;
        if (inside) next = target;                                      // a body came right over it: out at once
        else
        {
            float step = (target == home ? ReturnSpeed : StepSpeed) * Time.FixedDeltaTime;
            var d = target - here;
            float len = d.Length();
            next = len <= step || len < 1e-6f ? target : here + d / len * step;
        }
        if (next != here) Transform.Position = next;
    }

    (Vector3 Min, Vector3 Max) Box(Vector3 at) => (at - new Vector3(Radius, 0, Radius), at + new Vector3(Radius, 1.7f, Radius));
}
