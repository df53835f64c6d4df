using Curbside.Engine.Core;
using Curbside.Engine.Rendering;
using Microsoft.Xna.Framework.Graphics;
using NMatrix = System.Numerics.Matrix4x4;
using NVector3 = System.Numerics.Vector3;
using XBox = Microsoft.Xna.Framework.BoundingBox;
using XVector3 = Microsoft.Xna.Framework.Vector3;

namespace Curbside.Desktop.Rendering;

// Sorting static drawables into 32 m areas and the areas into regions, and laying each region's
// baked areas out in its one vertex buffer.
internal sealed partial class SceneRenderer
{
    void OnStaticChanged(Behaviour b, bool added)
    {
        staticsChanged = true;
        // Big things (the ground, long roads) are cut up between the areas they cross.
        if (b is MeshRenderer mr && !mr.Transparent && SizeOf(mr.MeshMatrix) > ChunkSize)
        {
            if (added) { if (!largeItems.Contains(mr)) largeItems.Add(mr); }
            else largeItems.Remove(mr);
            largeDirty = true;
            return;
        }
        if (added)
        {
            if (chunkOf.ContainsKey(b)) return;
            var chunk = ChunkFor(b);
            chunk.Items.Add(b);
            chunk.Dirty = true;
            chunkOf[b] = chunk;
        }
        else if (chunkOf.Remove(b, out var chunk))
        {
            chunk.Items.Remove(b);
            removed.Add((b, chunk));
        }
    }

    // ---- things taken out of the baked map -------------------------------------------------------

    /// <summary>The five lists a region's buffer is laid out from, in that order.</summary>
    enum ListPart { Plain, Far, Detail, FarDetail, Trans }

    /// <summary>Where one static item's geometry was baked: up to three ranges of the lists.</summary>
    readonly record struct ItemBake(Behaviour Item, ListPart PartA, int StartA, int CountA, ListPart PartB, int StartB, int CountB, bool Occludes, bool Entangled,
        ListPart PartC = ListPart.Trans, int StartC = 0, int CountC = 0);

    /// <summary>
    /// Where an item's geometry lies in its region's index buffer; whether it hides what lies
    /// behind it, and whether other parts of its object had faces cut against it.
    /// </summary>
    readonly record struct BakedItem(Region Region, int StartA, int CountA, int StartB, int CountB, bool Occludes, bool Entangled, int StartC, int CountC);

    readonly List<ItemBake> itemScratch = new();
    readonly Dictionary<Behaviour, BakedItem> baked = new(ReferenceEqualityComparer.Instance);
    readonly List<(Behaviour Item, Chunk Chunk)> removed = new();
    int[] noTriangles = Array.Empty<int>();

    /// <summary>
    /// Takes the static items that went away out of the picture. A prop knocked loose (it draws as
    /// a moving thing from then on) only loses its own faces: its indices in the region's buffer
    /// are overwritten with empty triangles, which costs next to nothing, instead of baking the
    /// whole region again mid-drive. An item that hides what lies behind it, or whose faces are
    /// cut against other parts of its object still in place, makes its area bake again.
    /// </summary>
    void TakeOutRemoved()
    {
        foreach (var (item, chunk) in removed)
        {
            if (!baked.Remove(item, out var at) || at.Region.Indices == null || at.Region.Dirty || chunk.Dirty
                || at.Occludes || (at.Entangled && HasPartOf(chunk, item.Owner)))
            {
                chunk.Dirty = true;
                continue;
            }
            Clear(at.Region.Indices, at.StartA, at.CountA);
            Clear(at.Region.Indices, at.StartB, at.CountB);
            Clear(at.Region.Indices, at.StartC, at.CountC);
        }
        removed.Clear();
    }

    static bool HasPartOf(Chunk chunk, SceneObject owner)
    {
        foreach (var b in chunk.Items)
            if (b.Owner == owner) return true;
        return false;
    }

    void Clear(IndexBuffer indices, int start, int count)
    {
        if (count <= 0) return;
        if (noTriangles.Length < count) noTriangles = new int[Math.Max(count, 2 * noTriangles.Length)];
        indices.SetData(start * sizeof(int), noTriangles, 0, count);
    }

    readonly List<MeshRenderer> largeItems = new();
    bool largeDirty;

    static float SizeOf(in NMatrix m) =>
        MathF.Max(new NVector3(m.M11, m.M12, m.M13).Length(), MathF.Max(new NVector3(m.M21, m.M22, m.M23).Length(), new NVector3(m.M31, m.M32, m.M33).Length()));

    Chunk ChunkFor(Behaviour b) => ChunkAt(b.Transform.Position);

    Chunk ChunkAt(NVector3 p)
    {
        int cx = (int)MathF.Floor(p.X / ChunkSize), cz = (int)MathF.Floor(p.Z / ChunkSize);
        long key = ((long)cx << 32) ^ (uint)cz;
        if (!chunks.TryGetValue(key, out var c))
        {
            int rx = (int)MathF.Floor(cx / (float)RegionAreas), rz = (int)MathF.Floor(cz / (float)RegionAreas);
            long rkey = ((long)rx << 32) ^ (uint)rz;
            if (!regions.TryGetValue(rkey, out var r))
            {
                r = new Region();
                regions[rkey] = r;
                regionList.Add(r);
            }
            c = new Chunk(r, (cz - rz * RegionAreas) * RegionAreas + (cx - rx * RegionAreas));
            chunks[key] = c;
            chunkList.Add(c);
            // Areas in a row of the region lie next to each other in its buffer, so details of
            // neighbouring areas are drawn in one call.
            int at = 0;
            while (at < r.Chunks.Count && r.Chunks[at].Order < c.Order) at++;
            r.Chunks.Insert(at, c);
            r.Dirty = true;
        }
        return c;
    }

    // ---- static areas -----------------------------------------------------------------------------

    /// <summary>Set when a static item comes or goes: until then a frame has nothing to bake.</summary>
    bool staticsChanged = true;

    void RebuildChunks()
    {
        // Thousands of areas: they are walked only when something in them changed.
        if (!staticsChanged && !allDirty) return;
        staticsChanged = false;
        if (largeDirty || allDirty) BakeLarge();
        if (removed.Count > 0) TakeOutRemoved();
        for (int i = 0; i < chunkList.Count; i++)
        {
            var c = chunkList[i];
            if (c.Dirty || allDirty) c.Region.Dirty = true;
        }
        allDirty = false;
        int baked = RegionsBaked;
        for (int i = 0; i < regionList.Count; i++)
            if (regionList[i].Dirty) Gather(regionList[i]);
        if (RegionsBaked == baked) return;
        // Baking is rare once a map is in place (a prop knocked loose does not bake): the lists
        // sized for the largest region are let go rather than held for the rest of the level.
        const int Keep = 4096;
        bakeOpaque.Release(Keep); bakeFar.Release(Keep); bakeDetail.Release(Keep); bakeFarDetail.Release(Keep); bakeTrans.Release(Keep); bakeUnique.Release(Keep);
        indexScratch = Array.Empty<int>();
    }

    /// <summary>
    /// Bakes a region's areas and lays them out in its buffer: all plain geometry, the far
    /// versions, the details area by area, their far versions, then the transparent faces. Only the buffer keeps the
    /// baked vertices: when anything in the region changes, the whole region is baked again.
    /// </summary>
    void Gather(Region r)
    {
        r.Dirty = false;
        RegionsBaked++;
        bakeOpaque.Clear(); bakeFar.Clear(); bakeDetail.Clear(); bakeFarDetail.Clear(); bakeTrans.Clear();
        itemScratch.Clear();
        var min = new XVector3(float.MaxValue); var max = new XVector3(float.MinValue);
        foreach (var c in r.Chunks)
        {
            Bake(c);
            if (!c.Empty) { min = XVector3.Min(min, c.Bounds.Min); max = XVector3.Max(max, c.Bounds.Max); }
        }
        int plain = bakeOpaque.Count, far = bakeFar.Count, detail = bakeDetail.Count, farDetail = bakeFarDetail.Count;
        int total = plain + far + detail + farDetail + bakeTrans.Count;
        foreach (var c in r.Chunks) { c.FarStart += plain; c.DetailStart += plain + far; c.FarDetailStart += plain + far + detail; }
        // Where each item landed in the buffer, for taking it out again without a bake.
        int Offset(ListPart p) => p switch
        {
            ListPart.Plain => 0,
            ListPart.Far => plain,
            ListPart.Detail => plain + far,
            ListPart.FarDetail => plain + far + detail,
            _ => plain + far + detail + farDetail,
        };
        foreach (var i in itemScratch)
            baked[i.Item] = new BakedItem(r, i.StartA + Offset(i.PartA), i.CountA, i.StartB + Offset(i.PartB), i.CountB, i.Occludes, i.Entangled,
                i.StartC + Offset(i.PartC), i.CountC);
        itemScratch.Clear();
        r.TransStart = plain + far + detail + farDetail;
        r.TransCount = bakeTrans.Count;
        r.Buffer?.Dispose(); r.Indices?.Dispose();
        r.Buffer = null; r.Indices = null;
        r.Bounds = default;
        if (total == 0) return;
        // Indexed: the two triangles of a flat quad share two corners, so a third fewer vertices
        // go through the vertex stage. Ranges above are counted in indices, one per corner.
        var unique = bakeUnique.Cleared();
        if (indexScratch.Length < total) indexScratch = new int[total * 2];
        int at = 0;
        Index(bakeOpaque, unique, ref at); Index(bakeFar, unique, ref at); Index(bakeDetail, unique, ref at); Index(bakeFarDetail, unique, ref at); Index(bakeTrans, unique, ref at);
        r.Buffer = Upload(null, unique, out _);
        r.Indices = new IndexBuffer(device, IndexElementSize.ThirtyTwoBits, total, BufferUsage.WriteOnly);
        r.Indices.SetData(indexScratch, 0, total);
        r.Bounds = new XBox(min, max);
    }

    /// <summary>Appends a list's corners to the index, sharing a vertex with the last few equal ones.</summary>
    void Index(VertexList from, VertexList unique, ref int at)
    {
        for (int i = 0; i < from.Count; i++)
        {
            var v = from.Items[i];
            int found = -1;
            for (int k = unique.Count - 1; k >= 0 && k >= unique.Count - 4; k--)
                if (unique.Items[k].Position == v.Position && unique.Items[k].Color == v.Color) { found = k; break; }
            if (found < 0) { unique.Reserve(1); found = unique.Count; unique.Items[unique.Count++] = v; }
            indexScratch[at++] = found;
        }
    }

    readonly VertexList bakeUnique = new();
    /// <summary>Regions baked since the renderer was made (tests watch that a knocked prop bakes none).</summary>
    public int RegionsBaked { get; private set; }
    int[] indexScratch = Array.Empty<int>();

    static void AppendArray(VertexList to, VertexPositionColor[]? from, int count) => AppendArray(to, from, 0, count);

    static void AppendArray(VertexList to, VertexPositionColor[]? from, int start, int count)
    {
        if (from == null || count == 0) return;
        to.Reserve(count);
        Array.Copy(from, start, to.Items, to.Count, count);
        to.Count += count;
    }
}
