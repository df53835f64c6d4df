using System.Numerics;
using Curbside.Engine.Rendering;

namespace Curbside.Desktop.Rendering;

/// <summary>A vertex of a unit mesh: position and flat face normal.</summary>
internal readonly record struct MeshVertex(Vector3 Position, Vector3 Normal);

/// <summary>
/// The procedural unit meshes as flat-shaded triangle lists (three vertices a face), in the
/// sizes <see cref="MeshKind"/> documents. Built once per detail level (segments round a circle).
/// </summary>
internal sealed class MeshLibrary
{
    readonly MeshVertex[][] meshes = new MeshVertex[(int)MeshKind.SolidArrow + 1][];

    public MeshLibrary(int segments)
    {
        Segments = Math.Max(5, segments);
        for (int k = 0; k < meshes.Length; k++) meshes[k] = Build((MeshKind)k, Segments);
    }

    public int Segments { get; }

    public MeshVertex[] Get(MeshKind kind)
    {
        int k = (int)kind;
        return (uint)k < (uint)meshes.Length ? meshes[k] : meshes[0];
    }

    sealed class Builder
    {
        public readonly List<MeshVertex> V = new();

        /// <summary>Adds a triangle turned so that its face normal points along <paramref name="outward"/>.</summary>
        public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
        {
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-12f) return;
            n = Vector3.Normalize(n);
            if (Vector3.Dot(n, outward) < 0) { (b, c) = (c, b); n = -n; }
            V.Add(new(a, n)); V.Add(new(b, n)); V.Add(new(c, n));
        }

        /// <summary>Triangle facing away from the mesh centre (the origin).</summary>
        public void Tri(Vector3 a, Vector3 b, Vector3 c) => Tri(a, b, c, (a + b + c) / 3f);

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward) { Tri(a, b, c, outward); Tri(a, c, d, outward); }
    }

    static MeshVertex[] Build(MeshKind kind, int seg)
    {
        var b = new Builder();
        switch (kind)
        {
            case MeshKind.Plane:
                b.Quad(new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f), Vector3.UnitY);
                break;
            case MeshKind.Wedge:
                {
                    Vector3 p0 = new(-0.5f, -0.5f, -0.5f), p1 = new(0.5f, -0.5f, -0.5f), p2 = new(0.5f, -0.5f, 0.5f), p3 = new(-0.5f, -0.5f, 0.5f);
                    Vector3 t0 = new(-0.5f, 0.5f, -0.5f), t1 = new(0.5f, 0.5f, -0.5f);
                    b.Quad(p0, p1, p2, p3, -Vector3.UnitY);
                    b.Quad(p0, p1, t1, t0, -Vector3.UnitZ);
                    b.Quad(t0, t1, p2, p3, new Vector3(0, 1, 1));
                    b.Tri(p0, t0, p3, -Vector3.UnitX);
                    b.Tri(p1, t1, p2, Vector3.UnitX);
                    break;
                }
            case MeshKind.Arrow:
                // Outline in XZ filling the unit square, 0.2 thick.
                ArrowPrism(b, new Vector2[] { new(-0.18f, -0.5f), new(0.18f, -0.5f), new(0.18f, 0.05f), new(0.5f, 0.05f), new(0, 0.5f), new(-0.5f, 0.05f), new(-0.18f, 0.05f) },
                    static _ => 0.1f, -0.1f);
                break;
            case MeshKind.SolidArrow:
                // A broad arrow filling the unit cube; the top is flat over the shaft and slopes over the head.
                ArrowPrism(b, new Vector2[] { new(-0.22f, -0.5f), new(0.22f, -0.5f), new(0.22f, -0.02f), new(0.5f, -0.02f), new(0, 0.5f), new(-0.5f, -0.02f), new(-0.22f, -0.02f) },
                    static v => v.Y <= -0.02f ? 0.5f : 0.5f - (v.Y + 0.02f) / 0.52f * 0.85f, -0.5f);
                break;
            case MeshKind.Cylinder:
                Ring(b, seg, 0.5f, -0.5f, 0.5f, 0.5f, caps: true);
                break;
            case MeshKind.Cone:
                Ring(b, seg, 0.5f, -0.5f, 0f, 0.5f, caps: true);
                break;
            case MeshKind.Sphere:
                Sphere(b, seg, 0.5f, 0f, -MathF.PI / 2, MathF.PI / 2);
                break;
            case MeshKind.Capsule:
                Ring(b, seg, 0.5f, -0.5f, 0.5f, 0.5f, caps: false);
                Sphere(b, seg, 0.5f, 0.5f, 0, MathF.PI / 2);
                Sphere(b, seg, 0.5f, -0.5f, -MathF.PI / 2, 0);
                break;
            default:
                {
                    for (int axis = 0; axis < 3; axis++)
                        for (int s = -1; s <= 1; s += 2)
                        {
                            var n = axis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ } * s;
                            var u = axis switch { 0 => Vector3.UnitY, 1 => Vector3.UnitZ, _ => Vector3.UnitX };
                            var v = Vector3.Cross(n, u);
                            var c = n * 0.5f;
                            b.Quad(c - u * 0.5f - v * 0.5f, c + u * 0.5f - v * 0.5f, c + u * 0.5f + v * 0.5f, c - u * 0.5f + v * 0.5f, n);
                        }
                    break;
                }
        }
        return b.V.ToArray();
    }

    /// <summary>The side of a cylinder or cone between two heights, with optional end caps.</summary>
    /// <summary>
    /// An arrow outline in XZ (shaft corners 0, 1, 2, 6; head 3, 4, 5; anticlockwise seen from
    /// above) stood up from <paramref name="bottom"/> to a top at <paramref name="topY"/> of each corner.
    /// </summary>
    static void ArrowPrism(Builder b, Vector2[] o, Func<Vector2, float> topY, float bottom)
    {
        Vector3 Top(Vector2 v) => new(v.X, topY(v), v.Y);
        Vector3 Bot(Vector2 v) => new(v.X, bottom, v.Y);
        // Shaft and head as two convex pieces for the caps.
        int[][] caps = { new[] { 0, 1, 2, 6 }, new[] { 3, 4, 5 } };
        foreach (var cap in caps)
            for (int i = 1; i + 1 < cap.Length; i++)
            {
                b.Tri(Top(o[cap[0]]), Top(o[cap[i]]), Top(o[cap[i + 1]]), Vector3.UnitY);
                b.Tri(Bot(o[cap[0]]), Bot(o[cap[i]]), Bot(o[cap[i + 1]]), -Vector3.UnitY);
            }
        // The sides: the outline runs anticlockwise seen from above, so (dz, -dx) points out.
        for (int i = 0; i < o.Length; i++)
        {
            var a = o[i]; var c = o[(i + 1) % o.Length];
            var edge = c - a;
            b.Quad(Bot(a), Bot(c), Top(c), Top(a), new Vector3(edge.Y, 0, -edge.X));
        }
    }

    static void Ring(Builder b, int seg, float r0, float y0, float r1, float y1, bool caps)
    {
        for (int i = 0; i < seg; i++)
        {
            float a0 = i * MathF.Tau / seg, a1 = (i + 1) * MathF.Tau / seg;
            Vector3 d0 = new(MathF.Sin(a0), 0, MathF.Cos(a0)), d1 = new(MathF.Sin(a1), 0, MathF.Cos(a1));
            var mid = Vector3.Normalize(d0 + d1);
            var outward = mid + new Vector3(0, (r0 - r1) / MathF.Max(1e-3f, y1 - y0), 0);
            Vector3 b0 = d0 * r0 + new Vector3(0, y0, 0), b1 = d1 * r0 + new Vector3(0, y0, 0);
            Vector3 t0 = d0 * r1 + new Vector3(0, y1, 0), t1 = d1 * r1 + new Vector3(0, y1, 0);
            if (r1 <= 1e-4f) b.Tri(b0, b1, t0, outward);
            else b.Quad(b0, b1, t1, t0, outward);
            if (caps)
            {
                b.Tri(new(0, y0, 0), b0, b1, -Vector3.UnitY);
                if (r1 > 1e-4f) b.Tri(new(0, y1, 0), t0, t1, Vector3.UnitY);
            }
        }
    }

    /// <summary>A band of a sphere of radius r centred at height cy, between two latitudes.</summary>
    static void Sphere(Builder b, int seg, float r, float cy, float lat0, float lat1)
    {
        int rings = Math.Max(2, (int)MathF.Round(seg / 2f * (lat1 - lat0) / MathF.PI));
        var c = new Vector3(0, cy, 0);
        Vector3 P(float lat, float lon) => c + new Vector3(MathF.Cos(lat) * MathF.Sin(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Cos(lon)) * r;
        for (int j = 0; j < rings; j++)
        {
            float la0 = lat0 + (lat1 - lat0) * j / rings, la1 = lat0 + (lat1 - lat0) * (j + 1) / rings;
            for (int i = 0; i < seg; i++)
            {
                float lo0 = i * MathF.Tau / seg, lo1 = (i + 1) * MathF.Tau / seg;
                Vector3 a = P(la0, lo0), bb = P(la0, lo1), cc = P(la1, lo1), d = P(la1, lo0);
                var outward = P((la0 + la1) / 2, (lo0 + lo1) / 2) - c;
                if (MathF.Abs(MathF.Cos(la0)) < 1e-4f) b.Tri(a, cc, d, outward);
                else if (MathF.Abs(MathF.Cos(la1)) < 1e-4f) b.Tri(a, bb, cc, outward);
                else b.Quad(a, bb, cc, d, outward);
            }
        }
    }
}
