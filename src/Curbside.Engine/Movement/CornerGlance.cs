using System.Numerics;
using Curbside.Engine.Physics;

namespace Curbside.Engine.Movement;

/// <summary>
/// Lets a vehicle glance off something narrow it meets with a corner of its nose (or tail when
/// reversing): a pole, a column, a trunk, a pillar, the corner of a parked car. The tyres hold
/// the body against sliding sideways and the heading is held against contact nudges, so left
/// alone a corner pressed on a pole would hold the vehicle where it is for as long as the throttle
/// is on. Met in the middle, the thing stops the vehicle as a wall does.
/// </summary>
public static class CornerGlance
{
    /// <summary>Rays across the face, edge to edge; the middle one is straight ahead.</summary>
    const int Lanes = 9;
    /// <summary>Share of the half width, from the edge in, that counts as the corner.</summary>
    const float CornerShare = 0.5f;
    /// <summary>Props lighter than this give way and are driven through, not glanced off.</summary>
    const float LightMass = 500f;

    /// <summary>
    /// The sideways speed (along <paramref name="side"/>, the vehicle's right) that takes a corner
    /// of <paramref name="vehicle"/>, moving at <paramref name="speed"/> along <paramref name="fwd"/>
    /// (or held still with <paramref name="throttle"/> on), off what it meets or is about to meet
    /// in the next step; 0 when nothing is there, or when it is met in the middle or on both
    /// sides. <paramref name="room"/> is how far the face may still go on before it touches
    /// (pressed on, the drag along the pole's face would hold the corner where it is).
    /// </summary>
    public static float Sideways(VehicleController vehicle, Rigidbody body, Vector3 fwd, Vector3 side, float speed, float throttle, float dt, out float room)
    {
        room = float.MaxValue;
        // The way it goes, or (held at a standstill by what it meets) the way the throttle asks.
        float way = MathF.Abs(speed) >= 0.3f ? MathF.Sign(speed) : MathF.Sign(throttle);
        if (way == 0 || !(dt > 0)) return 0f;
        var physics = vehicle.World.Physics;
        var size = vehicle.Profile.Size;
        float hw = size.X / 2, hl = size.Z / 2;
        var dir = way > 0 ? fwd : -fwd;
        var at = vehicle.Transform.Position;
        // From a little inside the face, so something already touching it is seen.
        const float inside = 0.3f;
        float reach = inside + MathF.Abs(speed) * dt * 2f + 0.25f;
        float step = 2 * hw / (Lanes - 1);
        float innermost = float.MaxValue, outermost = float.MinValue, nearest = float.MaxValue;
        bool any = false;
        Span<float> heights = stackalloc float[] { 0.4f, MathF.Min(1f, size.Y * 0.7f) };
        // Nothing solid anywhere near the face: no ray could meet anything, so none is cast.
        var face = at + dir * (hl - inside);
        var a = face - side * hw + new Vector3(0, heights[0], 0);
        var b = face + side * hw + dir * reach + new Vector3(0, heights[1], 0);
        var c = face + side * hw + new Vector3(0, heights[0], 0);
        var d = face - side * hw + dir * reach + new Vector3(0, heights[1], 0);
        var pad = new Vector3(0.05f);
        if (!physics.AnySolidWithin(Vector3.Min(Vector3.Min(a, b), Vector3.Min(c, d)) - pad, Vector3.Max(Vector3.Max(a, b), Vector3.Max(c, d)) + pad, body)) return 0f;
        for (int k = 0; k < Lanes; k++)
        {
            float x = -hw + k * step;
            bool hit = false;
            foreach (float h in heights)
            {
                var from = at + side * x + dir * (hl - inside) + new Vector3(0, h, 0);
                if (physics.Raycast(from, dir, reach, out var rh, body) && Holds(rh.Collider)) { hit = true; nearest = MathF.Min(nearest, rh.Distance - inside); }
            }
            if (!hit) continue;
            any = true;
            innermost = MathF.Min(innermost, x);
            outermost = MathF.Max(outermost, x);
        }
        if (!any) return 0f;
        float corner = hw * (1 - CornerShare) + 1e-3f;
        float away;
        float overlap;
        if (innermost >= corner) { away = -1f; overlap = hw - innermost; }            // on the right corner: go left
        else if (outermost <= -corner) { away = 1f; overlap = hw + outermost; }       // on the left corner: go right
        else return 0f;                                                              // met in the middle: it stops
        room = MathF.Max(0f, nearest - 0.02f);
        // Enough to clear the last lane that met it and half the gap to the next, with a little to spare.
        float shift = overlap + step * 0.5f + 0.05f;
        float rate = MathF.Max(1.5f, MathF.Abs(speed) * 0.3f);
        return away * MathF.Min(shift / dt, rate);
    }

    static bool Holds(Collider c)
    {
        if (c.PassesVehicles) return false;
        if (c.Owner.GetBehaviourInParent<GiveWay>() is { } prop) return prop.Mass >= LightMass;
        var rb = c.AttachedRigidbody;
        return rb == null || rb.BodyType != BodyType.Dynamic || rb.Mass >= LightMass;
    }
}
