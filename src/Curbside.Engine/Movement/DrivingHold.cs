using System.Runtime.CompilerServices;
using Curbside.Engine.Core;

namespace Curbside.Engine.Movement;

/// <summary>
/// While its object is active (a dialog that covers the view, say), the player's vehicle and the
/// on-foot character take nothing from the player: keys, gamepad, on-screen controls and a script's
/// drive all read as let go, so the vehicle slows and stops as with no key pressed. Control from
/// code (<see cref="VehicleController.SetInput"/>) still drives.
/// </summary>
public sealed class DrivingHold : Behaviour
{
    static readonly ConditionalWeakTable<World, List<DrivingHold>> active = new();

    static List<DrivingHold> In(World world) => active.GetValue(world, static _ => new List<DrivingHold>());

    /// <summary>Whether a hold is active in <paramref name="world"/>.</summary>
    public static bool Holds(World world) => active.TryGetValue(world, out var list) && list.Count > 0;

    protected internal override void OnEnable()
    {
        var list = In(World);
        if (!list.Contains(this)) list.Add(this);
    }

    protected internal override void OnDisable() => In(World).Remove(this);
}
