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
}
