using Curbside.Engine.Core;
using Curbside.Engine.Rendering;
using Containment = Microsoft.Xna.Framework.ContainmentType;
using NMatrix = System.Numerics.Matrix4x4;
using NVector3 = System.Numerics.Vector3;
using XBox = Microsoft.Xna.Framework.BoundingBox;
using XVector3 = Microsoft.Xna.Framework.Vector3;

namespace Curbside.Desktop.Rendering;

/// <summary>Areas hidden behind the buildings in view are not submitted (see <see cref="OcclusionBuffer"/>).</summary>
internal sealed partial class SceneRenderer
{
    /// <summary>Metres the two larger sides of a box must reach for it to hide areas.</summary>
    const float OccluderSize = 3f;

    readonly OcclusionBuffer occlusion = new();
    /// <summary>Occluders among the big items cut up between areas (long buildings, walls).</summary>
    readonly List<Occluder> largeOccluders = new();
    Occluder[] candidates = new Occluder[256];
    float[] candidateDistances = new float[256];
    int candidateCount;

    /// <summary>A solid opaque box that hides what lies behind it: world to unit box, its world bounds and its middle side.</summary>
    readonly record struct Occluder(NMatrix ToUnit, NVector3 Min, NVector3 Max, float Size);

    /// <summary>
    /// The box as an occluder when it is solid, opaque and big enough to hide an area: a building
    /// or a wall, not a kerb, a bench or the ground.
    /// </summary>
    static bool AsOccluder(MeshRenderer m, out Occluder o)
    {
        o = default;
        if (m.Mesh != MeshKind.Box || m.Transparent || m.Color.A < 0.999f) return false;
        var matrix = m.MeshMatrix;
        float sx = new NVector3(matrix.M11, matrix.M12, matrix.M13).Length(), sy = new NVector3(matrix.M21, matrix.M22, matrix.M23).Length(), sz = new NVector3(matrix.M31, matrix.M32, matrix.M33).Length();
        float small = MathF.Min(sx, MathF.Min(sy, sz)), large = MathF.Max(sx, MathF.Max(sy, sz));
        float middle = sx + sy + sz - small - large;
        if (small < 0.1f || middle < OccluderSize) return false;
        if (!NMatrix.Invert(matrix, out var toUnit)) return false;
        var min = new NVector3(float.MaxValue); var max = new NVector3(float.MinValue);
        for (int k = 0; k < 8; k++)
        {
            var p = NVector3.Transform(new NVector3((k & 1) - 0.5f, ((k >> 1) & 1) - 0.5f, ((k >> 2) & 1) - 0.5f), matrix);
            min = NVector3.Min(min, p); max = NVector3.Max(max, p);
        }
        // Low things (the ground, roads, paving) hide nothing the camera does not see over.
        if (max.Y < 1f || max.Y - min.Y < 0.5f) return false;
        o = new Occluder(toUnit, min, max, middle);
        return true;
    }

    /// <summary>
    /// Finds the areas of the visible regions that are within reach and in view, lets the big
    /// solid boxes drawn with them mark what they hide, and drops the regions and areas wholly
    /// hidden. Returns how many regions are left (in their order).
    /// </summary>
    int Occlude(Camera cam, XVector3 eyeX, float reach, int visible)
    {
        NMatrix.Invert(cam.RenderView, out var camWorld);
        var vp = device.Viewport;
        float fov = Math.Clamp(cam.FieldOfView, 1f, 170f) * MathUtil.Deg2Rad;
        occlusion.Begin(vp.Width, vp.Height, camWorld.Translation, -new NVector3(camWorld.M31, camWorld.M32, camWorld.M33),
            new NVector3(camWorld.M21, camWorld.M22, camWorld.M23), fov, MathF.Max(0.01f, cam.Near));
        // Beyond this many times its size a box looks smaller than a few cells and marks none.
        float coverReach = vp.Height / (2 * MathF.Tan(fov / 2)) / (2.5f * OcclusionBuffer.CellPixels);
        for (int i = 0; i < visible; i++)
        {
            var r = visibleRegions[i];
            for (int j = 0; j < r.Chunks.Count; j++)
            {
                var c = r.Chunks[j];
                c.Visible = false;
                if (c.Empty) continue;
                float d = DistanceToBox(eyeX, c.Bounds);
                if (d > reach) continue;
                var inView = frustum.Contains(c.Bounds);
                if (inView == Containment.Disjoint) continue;
                c.Visible = true;
                c.Distance = d;
                c.OwnHidden = c.LargeHidden = false;
                // A box of an area drawn is drawn whole with it. The area's bounds hold its boxes:
                // when the area is wholly in view, so are they.
                foreach (var o in c.Occluders)
                {
                    var box = new XBox(SceneMath.ToX(o.Min), SceneMath.ToX(o.Max));
                    float od = DistanceToBox(eyeX, box);
                    if (od <= reach && od <= o.Size * coverReach && (inView == Containment.Contains || frustum.Contains(box) != Containment.Disjoint)) AddCandidate(o, od);
                }
            }
        }
        // A big item is cut between the areas it crosses: it is drawn whole only when all of it is within reach.
        foreach (var o in largeOccluders)
        {
            var box = new XBox(SceneMath.ToX(o.Min), SceneMath.ToX(o.Max));
            float od = DistanceToBox(eyeX, box);
            if (od <= o.Size * coverReach && FarthestInBox(eyeX, box) <= reach && frustum.Contains(box) != Containment.Disjoint) AddCandidate(o, od);
        }
        // Nearest first: a box behind those already marked is passed over cheaply.
        Array.Sort(candidateDistances, candidates, 0, candidateCount);
        for (int i = 0; i < candidateCount; i++) occlusion.AddBox(candidates[i].ToUnit, candidates[i].Min, candidates[i].Max);
        candidateCount = 0;
        if (!occlusion.Any) return visible;

        int kept = 0;
        for (int i = 0; i < visible; i++)
        {
            var r = visibleRegions[i];
            if (occlusion.Hidden(ToN(r.Bounds.Min), ToN(r.Bounds.Max))) { r.Visible = false; continue; }
            foreach (var c in r.Chunks)
            {
                if (!c.Visible) continue;
                if (occlusion.Hidden(ToN(c.Bounds.Min), ToN(c.Bounds.Max))) { c.Visible = false; continue; }
                // An area's share of a big item (a stretch of ground or road) can reach far beyond
                // the area: its own things and that share are judged apart, and each may be left out.
                if (c.Large == null || c.OwnPlainCount + c.DetailCount + c.TransCount == 0) continue;
                c.OwnHidden = occlusion.Hidden(ToN(c.OwnBounds.Min), ToN(c.OwnBounds.Max));
                c.LargeHidden = occlusion.Hidden(ToN(c.LargeBounds.Min), ToN(c.LargeBounds.Max));
                if (c.OwnHidden && c.LargeHidden) c.Visible = false;
            }
            visibleDistances[kept] = visibleDistances[i];
            visibleRegions[kept++] = r;
        }
        return kept;
    }

    void AddCandidate(in Occluder o, float distance)
    {
        if (candidateCount == candidates.Length)
        {
            Array.Resize(ref candidates, candidateCount * 2);
            Array.Resize(ref candidateDistances, candidateCount * 2);
        }
        candidates[candidateCount] = o;
        candidateDistances[candidateCount++] = distance;
    }

    static NVector3 ToN(XVector3 v) => new(v.X, v.Y, v.Z);

    static float FarthestInBox(XVector3 p, XBox b) =>
        new XVector3(MathF.Max(MathF.Abs(p.X - b.Min.X), MathF.Abs(p.X - b.Max.X)), MathF.Max(MathF.Abs(p.Y - b.Min.Y), MathF.Abs(p.Y - b.Max.Y)),
            MathF.Max(MathF.Abs(p.Z - b.Min.Z), MathF.Abs(p.Z - b.Max.Z))).Length();
}
