using System.Numerics;
using Curbside.Engine.Core;
using Curbside.Engine.Devices;
using Curbside.Engine.Movement;
using Curbside.Engine.Physics;
using Curbside.Game.Controls;

namespace Curbside.Game.Guidance;

/// <summary>
/// Puts the player back on the road: when the reset action is pressed, when the vehicle has been
/// held on the throttle but hardly moving for <see cref="StuckSeconds"/>, or when it has lain on
/// its side or roof for <see cref="UpsideDownSeconds"/>. It is set down on the current route (or,
/// without one, on the nearest lane of the nearest way), upright, facing along it and stopped. On
/// the route the place is the nearest point of it onward of where the player is along it, moved on
/// past a turn that the body would straddle, so the vehicle stands on one straight stretch of its
/// lane and a press at the same place always gives the same place and facing. On the on-foot
/// character only the action does it, onto the nearest walkway.
/// </summary>
public class VehicleReset : Behaviour
{
    public RoadNetwork? Network;
    public float StuckSeconds = 4f;
    public float UpsideDownSeconds = 3f;
    /// <summary>Below this speed in m/s a vehicle on the throttle counts as stuck.</summary>
    public float StuckSpeed = 0.6f;

    float stuckFor, overFor;

    /// <summary>How many times it was put back, and why the last time ("key", "stuck", "upside down").</summary>
    public int Resets { get; private set; }
    public string LastReason { get; private set; } = "";
    public float StuckFor => stuckFor;

    protected override void Update()
    {
        // Not while paused or in a dialog that stops the clock, nor on a vehicle that is not the player's.
        bool players = Owner.CompareTag(ThirdPersonController.PlayerTag)
            || (Owner.CompareTag(RouteGuide.CartTag) && World.FindWithTag(ThirdPersonController.PlayerTag) == null);
        if (!players || Time.TimeScale < 0.01f) { stuckFor = overFor = 0; return; }
        if (Input.GetActionDown(GameActions.Reset)) { ResetNow("key"); return; }
        var vehicle = GetBehaviour<VehicleController>();
        if (vehicle == null) return;
        float dt = Time.DeltaTime;
        var body = vehicle.Body;
        float speed = body != null ? body.Velocity.Length() : MathF.Abs(vehicle.Speed);
        stuckFor = MathF.Abs(vehicle.Throttle) > 0.1f && speed < StuckSpeed ? stuckFor + dt : 0;
        overFor = Transform.Up.Y < 0.35f ? overFor + dt : 0;
        if (stuckFor >= StuckSeconds) ResetNow("stuck");
        else if (overFor >= UpsideDownSeconds) ResetNow("upside down");
    }

    /// <summary>Puts the player on the nearest lane of the route now, upright, facing along it, stopped.</summary>
    public void ResetNow(string reason = "key")
    {
        var (at, facing) = PoseNear(Transform.Position);
        Transform.SetPositionAndRotation(at + new Vector3(0, 0.05f, 0), MathUtil.LookRotation(facing, Vector3.UnitY));
        World.Physics.ResetBody(Owner);
        GetBehaviour<Rigidbody>()?.Stop();
        // The chase camera is set down behind it too, rather than swinging round from the old heading.
        foreach (var cam in World.FindBehaviours<VehicleCamera>())
            if (cam.Target == Owner) cam.Snap();
        stuckFor = overFor = 0;
        Resets++;
        LastReason = reason;
        Log.Info($"Reset to the road ({reason}).");
    }

    /// <summary>Turns of the route sharper than this (degrees) are kept clear of when setting down.</summary>
    public const float TurnDegrees = 30f;

    /// <summary>The nearest lane point and its direction of travel: on the current route, else on the nearest way.</summary>
    public (Vector3 Position, Vector3 Facing) PoseNear(Vector3 p)
    {
        p.Y = 0;
        var who = RouteGuide.TravellerOf(Owner);
        var guide = RouteGuide.Current(World);
        if (guide != null && guide.HasRoute && guide.Route.Reachable && guide.RoutedAs == who)
        {
            var route = guide.Route;
            // The nearest point of the route, unless that lies on a part of it away from the
            // guide's progress (a route that comes back along the same street): then the nearest
            // about the progress, as the guide reads it, while the player is near that part.
            float from = guide.Progress, lo = from - guide.ProjectBackMetres, hi = from + guide.ProjectAheadMetres;
            route.Project(p, out float along, out _);
            if (along < lo || along > hi)
            {
                route.Project(p, lo, hi, out float near, out float off);
                if (off <= guide.OffRouteMetres) along = near;
            }
            along = PastTurns(route, along, Clearance());
            var dir = route.DirectionAt(along);
            if (dir != Vector3.Zero) return (route.PointAt(along), dir);
        }
        var fwd = Transform.Forward; fwd.Y = 0;
        fwd = fwd.LengthSquared() > 1e-4f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
        if (Network == null || !Network.Nearest(who, p, RouteFinder.SearchRadius * 2, out int c, out int r)) return (p, fwd);
        // Along the way's run through the cell, the way the player was facing.
        bool eastWest = Network.Open(who, c - 1, r) || Network.Open(who, c + 1, r);
        bool northSouth = Network.Open(who, c, r - 1) || Network.Open(who, c, r + 1);
        Vector3 axis = eastWest && (!northSouth || MathF.Abs(fwd.X) >= MathF.Abs(fwd.Z)) ? Vector3.UnitX : Vector3.UnitZ;
        var facing = Vector3.Dot(axis, fwd) >= 0 ? axis : -axis;
        var right = new Vector3(facing.Z, 0, -facing.X);
        return (Network.Centre(c, r) + right * Network.LaneOffset(who, c, r), facing);
    }

    /// <summary>Metres kept between the middle of what is set down and a turn of the route: half the body and a metre more.</summary>
    float Clearance()
    {
        var vehicle = GetBehaviour<VehicleController>();
        return vehicle != null ? vehicle.Profile.Size.Z / 2 + 1f : 0.5f;
    }

    /// <summary>
    /// <paramref name="along"/>, or when a turn of the route lies within <paramref name="clearance"/>
    /// either side of it, that far past the turn (and past the next, if it is as close), so the
    /// place set down on lies wholly on the straight after it: every place about a corner gives the
    /// one pose, where the nearest point alone would flip between the lanes in and out of it.
    /// </summary>
    static float PastTurns(RoutePath route, float along, float clearance)
    {
        for (int i = 0; i < 4; i++)
        {
            float turn = route.NextTurn(along - clearance, TurnDegrees);
            if (turn >= route.Length || turn > along + clearance) break;
            // The last step, off the lane to the stop beside it, is not a stretch to stand on:
            // at its foot, facing along the lane.
            if (turn + clearance > route.Length) return MathF.Min(along, turn);
            along = turn + clearance;
        }
        return along;
    }
}
