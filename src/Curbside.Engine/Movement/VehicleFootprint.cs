using System.Numerics;

namespace Curbside.Engine.Movement;

/// <summary>The ground a vehicle's body covers, and the shortest way out of it for something that stands or lies there.</summary>
public static class VehicleFootprint
{
    /// <summary>
    /// The shift that moves the box from <paramref name="min"/> to <paramref name="max"/> (world
    /// bounds) out of <paramref name="vehicle"/>'s footprint grown by <paramref name="clearance"/>,
    /// along one of the vehicle's own axes, the shortest way; false when it is clear already (or
    /// above the roof or below the floor).
    /// </summary>
    public static bool ExitShift(VehicleController vehicle, Vector3 min, Vector3 max, float clearance, out Vector3 shift)
    {
        shift = Vector3.Zero;
        if (vehicle.IsDestroyed || !vehicle.IsActiveAndEnabled) return false;
        var size = vehicle.Profile.Size;
        var vt = vehicle.Transform;
        var at = vt.Position;
        float hw = size.X / 2 + clearance, hl = size.Z / 2 + clearance;
        var mid = (min + max) / 2;
        var half = (max - min) / 2;
        float reach = MathF.Sqrt(hw * hw + hl * hl) + MathF.Sqrt(half.X * half.X + half.Z * half.Z);
        if (MathF.Abs(mid.X - at.X) > reach || MathF.Abs(mid.Z - at.Z) > reach) return false;
        if (min.Y > at.Y + size.Y || max.Y < at.Y - 0.5f) return false;
        var fwd = vt.Forward; fwd.Y = 0;
        if (fwd.LengthSquared() < 1e-6f) return false;
        fwd = Vector3.Normalize(fwd);
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        for (int c = 0; c < 4; c++)
        {
            var corner = new Vector3((c & 1) == 0 ? min.X : max.X, 0, (c & 2) == 0 ? min.Z : max.Z) - new Vector3(at.X, 0, at.Z);
            float x = Vector3.Dot(corner, right), z = Vector3.Dot(corner, fwd);
            minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
            minZ = MathF.Min(minZ, z); maxZ = MathF.Max(maxZ, z);
        }
        if (maxX <= -hw || minX >= hw || maxZ <= -hl || minZ >= hl) return false;
        float best = hw - minX; var dir = right;
        if (maxX + hw < best) { best = maxX + hw; dir = -right; }
        if (hl - minZ < best) { best = hl - minZ; dir = fwd; }
        if (maxZ + hl < best) { best = maxZ + hl; dir = -fwd; }
        shift = dir * best;
        return true;
    }

    /// <summary>
    /// The shift, across <paramref name="vehicle"/> (along its right axis, never along its length),
    /// that takes the parts <paramref name="parts"/> (each the unit box -0.5..0.5 placed in the world
    /// by its matrix, as a mesh is drawn) out of its footprint grown by <paramref name="clearance"/>;
    /// false when none of them is in it. Moved only sideways, something lying in a vehicle's way is
    /// put beside it and stays where it was put as the vehicle drives on: pushed along the length it
    /// would be pushed ahead again every step and travel with the vehicle.
    /// </summary>
    public static bool SideShift(VehicleController vehicle, IReadOnlyList<Matrix4x4> parts, float clearance, out Vector3 shift)
    {
        shift = Vector3.Zero;
        if (vehicle.IsDestroyed || !vehicle.IsActiveAndEnabled || parts.Count == 0) return false;
        var size = vehicle.Profile.Size;
        var vt = vehicle.Transform;
        var at = vt.Position;
        var fwd = vt.Forward; fwd.Y = 0;
        if (fwd.LengthSquared() < 1e-6f) return false;
        fwd = Vector3.Normalize(fwd);
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        float hw = size.X / 2 + clearance, hl = size.Z / 2 + clearance;
        float lo = float.MaxValue, hi = float.MinValue;
        Span<Vector2> flat = stackalloc Vector2[8];
        for (int p = 0; p < parts.Count; p++)
        {
            var m = parts[p];
            float low = float.MaxValue, high = float.MinValue;
            for (int c = 0; c < 8; c++)
            {
                var corner = Vector3.Transform(new Vector3((c & 1) - 0.5f, ((c >> 1) & 1) - 0.5f, ((c >> 2) & 1) - 0.5f), m);
                low = MathF.Min(low, corner.Y); high = MathF.Max(high, corner.Y);
                var d = corner - at;
                flat[c] = new Vector2(Vector3.Dot(d, right), Vector3.Dot(d, fwd));
            }
            if (low > at.Y + size.Y || high < at.Y - 0.5f) continue;
            // The box's outline seen from above is bounded by its twelve edges: where they cross
            // the band of the vehicle's length gives the part's extent across the vehicle.
            for (int a = 0; a < 8; a++)
                for (int bit = 1; bit < 8; bit <<= 1)
                {
                    int b = a | bit;
                    if (b == a) continue;
                    Clip(flat[a], flat[b], hl, ref lo, ref hi);
                }
        }
        if (!(hi > -hw && lo < hw)) return false;
        float toRight = hw - lo, toLeft = hi + hw;
        shift = toRight < toLeft ? right * toRight : -right * toLeft;
        return true;
    }

    // Widens lo..hi by the across-extent of the edge from a to b where it lies within -hl..hl along.
    static void Clip(Vector2 a, Vector2 b, float hl, ref float lo, ref float hi)
    {
        float t0 = 0, t1 = 1, dz = b.Y - a.Y;
        if (MathF.Abs(dz) < 1e-6f)
        {
            if (MathF.Abs(a.Y) > hl) return;
        }
        else
        {
            float ta = (-hl - a.Y) / dz, tb = (hl - a.Y) / dz;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta); t1 = MathF.Min(t1, tb);
            if (t0 > t1) return;
        }
        float x0 = a.X + (b.X - a.X) * t0, x1 = a.X + (b.X - a.X) * t1;
        lo = MathF.Min(lo, MathF.Min(x0, x1)); hi = MathF.Max(hi, MathF.Max(x0, x1));
    }
}
