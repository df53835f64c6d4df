using Curbside.Engine.Core;
using Curbside.Engine.Rendering;
using Microsoft.Xna.Framework.Graphics;
using NMatrix = System.Numerics.Matrix4x4;
using NVector3 = System.Numerics.Vector3;
using XBox = Microsoft.Xna.Framework.BoundingBox;
using XVector3 = Microsoft.Xna.Framework.Vector3;

namespace Curbside.Desktop.Rendering;

// Baking the static drawables of an area (and the big items that cross areas) into vertex lists,
// leaving out faces buried inside solid boxes.
internal sealed partial class SceneRenderer
{
    /// <summary>Bakes the big static items and hands each triangle to the area its centre lies in.</summary>
    void BakeLarge()
    {
        largeDirty = false;
        var byChunk = new Dictionary<Chunk, VertexList>();
        var all = new VertexList();
        largeOccluders.Clear();
        foreach (var m in largeItems)
        {
            if (m.IsDestroyed || m.Color.A <= 0.001f) continue;
            if (AsOccluder(m, out var occluder)) largeOccluders.Add(occluder);
            all.Clear();
            var matrix = m.MeshMatrix;
            AppendMesh(all, MeshFor(m.Mesh, matrix), matrix, m.Color, m.Emissive, subdivide: true);
            for (int i = 0; i + 2 < all.Count; i += 3)
            {
                var p = all.Items[i].Position + all.Items[i + 1].Position + all.Items[i + 2].Position;
                var chunk = ChunkAt(new NVector3(p.X / 3, p.Y / 3, p.Z / 3));
                // Most areas get a few ground triangles: a list each starts small (thousands of areas).
                if (!byChunk.TryGetValue(chunk, out var list)) byChunk[chunk] = list = new VertexList(48);
                list.Reserve(3);
                Array.Copy(all.Items, i, list.Items, list.Count, 3);
                list.Count += 3;
            }
        }
        foreach (var c in chunkList)
        {
            byChunk.TryGetValue(c, out var list);
            // Kept to the vertex: the areas' shares are held for as long as the map is.
            c.Large = list is { Count: > 0 } ? list.Items.AsSpan(0, list.Count).ToArray() : null;
            c.LargeBounds = list != null ? BoundsOf(list, 0) : default;
            c.Dirty = true;
        }
    }

    /// <summary>
    /// Bakes an area onto the ends of the region's four lists (plain, far, details, transparent)
    /// and notes where its geometry starts in each; the region lays the lists out in its buffer.
    /// </summary>
    void Bake(Chunk c)
    {
        c.Dirty = false;
        int plain0 = bakeOpaque.Count, far0 = bakeFar.Count, detail0 = bakeDetail.Count, farDetail0 = bakeFarDetail.Count, trans0 = bakeTrans.Count;
        GatherSolids(c);
        c.Occluders.Clear();
        foreach (var b in c.Items)
        {
            if (b.IsDestroyed) continue;
            if (b is MeshRenderer m)
            {
                if (m.Color.A <= 0.001f) continue;
                var matrix = m.MeshMatrix;
                var list = m.Transparent ? bakeTrans : IsDetail(matrix) ? bakeDetail : bakeOpaque;
                Occluder occluder = default;
                bool occludes = list == bakeOpaque && AsOccluder(m, out occluder);
                if (occludes) c.Occluders.Add(occluder);
                // The far version of a detail keeps the narrow ones: details end before the fog thickens.
                var farList = list == bakeOpaque ? bakeFar : list == bakeDetail ? bakeFarDetail : null;
                int start = list.Count, farStart = farList?.Count ?? 0;
                AppendMesh(list, MeshFor(m.Mesh, matrix), matrix, m.Color, m.Emissive, subdivide: true, m);
                if (farList != null && (farList == bakeFarDetail || Width(matrix) >= FarNarrowest))
                    AppendMesh(farList, farMeshes.Get(m.Mesh), matrix, m.Color, m.Emissive, subdivide: true, m);
                itemScratch.Add(new ItemBake(b, Part(list), start, list.Count - start, farList == bakeFarDetail ? ListPart.FarDetail : ListPart.Far,
                    farStart, farList != null ? farList.Count - farStart : 0, occludes, SolidsAround(m) != null));
            }
            else if (b is VehicleModel v)
            {
                int start = bakeDetail.Count, transStart = bakeTrans.Count;
                AppendVehicle(MeshOf(v), v.Transform.WorldMatrix, bakeDetail, bakeTrans);
                // From afar the same faces: a vehicle's mesh has no coarser version.
                int farStart = bakeFarDetail.Count, count = bakeDetail.Count - start;
                AppendArray(bakeFarDetail, bakeDetail.Items, start, count);
                itemScratch.Add(new ItemBake(b, ListPart.Detail, start, count, ListPart.Trans, transStart, bakeTrans.Count - transStart, false, false,
                    ListPart.FarDetail, farStart, count));
            }
        }
        var small = BoundsOf(bakeOpaque, plain0);
        if (bakeDetail.Count > detail0) small = XBox.CreateMerged(small, BoundsOf(bakeDetail, detail0));
        if (bakeTrans.Count > trans0) small = XBox.CreateMerged(small, BoundsOf(bakeTrans, trans0));
        // The far version's rounder things are cut differently and may stand out a little.
        if (bakeFar.Count > far0) small = XBox.CreateMerged(small, BoundsOf(bakeFar, far0));
        c.DetailBounds = bakeDetail.Count > detail0 ? BoundsOf(bakeDetail, detail0) : default;
        bool hasSmall = bakeOpaque.Count > plain0 || bakeDetail.Count > detail0 || bakeTrans.Count > trans0;
        bool hasLarge = c.Large != null;
        // Layout of the area's geometry: plain, then the area's share of big items, then details.
        c.OwnPlainCount = bakeOpaque.Count - plain0; c.OwnFarCount = bakeFar.Count - far0; c.OwnBounds = small;
        if (hasLarge) { AppendArray(bakeOpaque, c.Large, c.Large!.Length); AppendArray(bakeFar, c.Large, c.Large.Length); }
        c.PlainStart = plain0; c.PlainCount = bakeOpaque.Count - plain0;
        c.FarStart = far0; c.FarCount = bakeFar.Count - far0;
        c.DetailStart = detail0; c.DetailCount = bakeDetail.Count - detail0;
        c.FarDetailStart = farDetail0; c.FarDetailCount = bakeFarDetail.Count - farDetail0;
        c.TransCount = bakeTrans.Count - trans0;
        c.Empty = !hasSmall && !hasLarge;
        c.Bounds = !hasSmall ? c.LargeBounds : !hasLarge ? small : XBox.CreateMerged(small, c.LargeBounds);
    }

    ListPart Part(VertexList list) => list == bakeOpaque ? ListPart.Plain : list == bakeDetail ? ListPart.Detail : list == bakeTrans ? ListPart.Trans
        : list == bakeFarDetail ? ListPart.FarDetail : ListPart.Far;

    // ---- faces buried inside solid boxes ----------------------------------------------------------

    /// <summary>An opaque box of an area: the inverse of its mesh matrix (world to unit box) and its world bounds.</summary>
    /// <remarks>Size is the box's three sides in metres; Up the world direction of its own up side.</remarks>
    readonly record struct Solid(MeshRenderer Item, NMatrix ToUnit, NVector3 Min, NVector3 Max, NVector3 Size, NVector3 Up);

    // The area's opaque boxes by the object that carries them: the parts of a building, or of a row
    // of parked cars, sit on one object, and a face inside another part of the same thing is never
    // seen (a car's cabin standing in its body, a roof unit's underside on the roof).
    readonly Dictionary<SceneObject, List<Solid>> solids = new(ReferenceEqualityComparer.Instance);
    readonly Stack<List<Solid>> spareSolids = new();

    void GatherSolids(Chunk c)
    {
        foreach (var l in solids.Values) { l.Clear(); spareSolids.Push(l); }
        solids.Clear();
        foreach (var b in c.Items)
        {
            if (b is not MeshRenderer { Mesh: MeshKind.Box, Transparent: false } m || b.IsDestroyed || m.Color.A < 0.999f) continue;
            var matrix = m.MeshMatrix;
            if (!NMatrix.Invert(matrix, out var toUnit)) continue;
            var min = new NVector3(float.MaxValue); var max = new NVector3(float.MinValue);
            for (int k = 0; k < 8; k++)
            {
                var p = NVector3.Transform(new NVector3((k & 1) - 0.5f, ((k >> 1) & 1) - 0.5f, ((k >> 2) & 1) - 0.5f), matrix);
                min = NVector3.Min(min, p); max = NVector3.Max(max, p);
            }
            var key = m.Owner;
            if (!solids.TryGetValue(key, out var list)) solids[key] = list = spareSolids.Count > 0 ? spareSolids.Pop() : new List<Solid>();
            var up = new NVector3(matrix.M21, matrix.M22, matrix.M23);
            var size = new NVector3(new NVector3(matrix.M11, matrix.M12, matrix.M13).Length(), up.Length(), new NVector3(matrix.M31, matrix.M32, matrix.M33).Length());
            list.Add(new Solid(m, toUnit, min, max, size, up / MathF.Max(size.Y, 1e-6f)));
        }
    }

    List<Solid>? SolidsAround(MeshRenderer m) =>
        solids.TryGetValue(m.Owner, out var list) && list.Count > 1 ? list : null;

    /// <summary>
    /// True when the triangle lies wholly inside (or on) another opaque box of the same object and
    /// looks into it: just in front of the face is solid. A face lying on the box's own surface and
    /// looking out (two boxes in one place) stays.
    /// </summary>
    static bool Buried(List<Solid> around, MeshRenderer self, NVector3 a, NVector3 b, NVector3 c, NVector3 normal)
    {
        var front = (a + b + c) / 3f + normal * 1e-3f;
        const float Slack = 1e-3f; // metres, for the bounds; inside the unit box a ten-thousandth of its size
        var min = NVector3.Min(a, NVector3.Min(b, c)); var max = NVector3.Max(a, NVector3.Max(b, c));
        for (int i = 0; i < around.Count; i++)
        {
            var s = around[i];
            if (s.Item == self) continue;
            if (min.X < s.Min.X - Slack || min.Y < s.Min.Y - Slack || min.Z < s.Min.Z - Slack
                || max.X > s.Max.X + Slack || max.Y > s.Max.Y + Slack || max.Z > s.Max.Z + Slack) continue;
            if (InUnitBox(NVector3.Transform(a, s.ToUnit)) && InUnitBox(NVector3.Transform(b, s.ToUnit)) && InUnitBox(NVector3.Transform(c, s.ToUnit))
                && InUnitBox(NVector3.Transform(front, s.ToUnit), 0.49999f)) return true;
        }
        return false;
    }

    /// <summary>
    /// Ledges narrower than this (metres) are left out of an area's far version: from where it
    /// starts they are under a pixel deep, and fogged.
    /// </summary>
    const float FarLedge = 0.3f;

    /// <summary>
    /// True when a level face (the top or underside of a window band, a cornice, a car's skirt)
    /// shows only as a ledge under <see cref="FarLedge"/> wide round another opaque box of the same
    /// object passing through it: the triangle lies within that box's footprint widened by the
    /// ledge, at a height the box spans.
    /// </summary>
    static bool Ledge(List<Solid> around, MeshRenderer self, NVector3 a, NVector3 b, NVector3 c, NVector3 normal)
    {
        if (MathF.Abs(normal.Y) < 0.999f) return false;
        for (int i = 0; i < around.Count; i++)
        {
            var s = around[i];
            if (s.Item == self || MathF.Abs(s.Up.Y) < 0.999f) continue;
            var ua = NVector3.Transform(a, s.ToUnit);
            if (MathF.Abs(ua.Y) >= 0.4999f) continue;
            float wx = 0.5f + FarLedge / s.Size.X, wz = 0.5f + FarLedge / s.Size.Z;
            var ub = NVector3.Transform(b, s.ToUnit); var uc = NVector3.Transform(c, s.ToUnit);
            if (MathF.Abs(ua.X) <= wx && MathF.Abs(ub.X) <= wx && MathF.Abs(uc.X) <= wx
                && MathF.Abs(ua.Z) <= wz && MathF.Abs(ub.Z) <= wz && MathF.Abs(uc.Z) <= wz) return true;
        }
        return false;
    }

    /// <summary>
    /// True for an underside low and small enough to leave out of the far version (a parked car's
    /// floor, a bench's): from where that starts the eye sees such a face, if at all, edge on, well
    /// under a pixel deep, however low it is. Its corners lie below 1.5 m and within 25 m.
    /// </summary>
    static bool LowUnderside(NVector3 a, NVector3 b, NVector3 c)
    {
        if (MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) >= 1.5f) return false;
        var min = NVector3.Min(a, NVector3.Min(b, c)); var max = NVector3.Max(a, NVector3.Max(b, c));
        return max.X - min.X < 25f && max.Z - min.Z < 25f;
    }

    static bool InUnitBox(NVector3 p, float half = 0.5001f) => MathF.Abs(p.X) <= half && MathF.Abs(p.Y) <= half && MathF.Abs(p.Z) <= half;

    /// <summary>How wide a thing is across: the middle one of its three sizes (a post's thickness, a painted line's width).</summary>
    static float Width(in NMatrix m)
    {
        float a = new NVector3(m.M11, m.M12, m.M13).Length(), b = new NVector3(m.M21, m.M22, m.M23).Length(), c = new NVector3(m.M31, m.M32, m.M33).Length();
        return MathF.Max(MathF.Min(a, b), MathF.Min(MathF.Max(a, b), c));
    }

    static bool IsDetail(NMatrix m)
    {
        float sx = new NVector3(m.M11, m.M12, m.M13).Length(), sy = new NVector3(m.M21, m.M22, m.M23).Length(), sz = new NVector3(m.M31, m.M32, m.M33).Length();
        return MathF.Max(sx, MathF.Max(sy, sz)) < DetailSize;
    }

    /// <summary>The bounds of a list's vertices from <paramref name="start"/> on (empty bounds when there are none).</summary>
    static XBox BoundsOf(VertexList l, int start)
    {
        var min = new XVector3(float.MaxValue); var max = new XVector3(float.MinValue);
        for (int i = start; i < l.Count; i++)
        {
            min = XVector3.Min(min, l.Items[i].Position);
            max = XVector3.Max(max, l.Items[i].Position);
        }
        return new XBox(min, max);
    }

    VertexBuffer? Upload(VertexBuffer? old, VertexList list, out int count)
    {
        old?.Dispose();
        count = list.Count;
        if (count == 0) return null;
        var vb = new VertexBuffer(device, VertexPositionColor.VertexDeclaration, count, BufferUsage.WriteOnly);
        vb.SetData(list.Items, 0, count);
        return vb;
    }
}
