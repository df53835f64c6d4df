using Curbside.Engine;
using Microsoft.Xna.Framework.Graphics;
using NVector3 = System.Numerics.Vector3;
using NMatrix = System.Numerics.Matrix4x4;
using XVector3 = Microsoft.Xna.Framework.Vector3;
using XBox = Microsoft.Xna.Framework.BoundingBox;

namespace Curbside.Desktop.Rendering;

// Sorting static drawables into 32 m areas and the areas into regions, and laying each region's
// baked areas out in its one vertex buffer.
internal sealed partial class SceneRenderer
{
    void OnStaticChanged(Behaviour b, bool added)
    {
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
            chunk.Dirty = true;
        }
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

    void RebuildChunks()
    {
        if (largeDirty || allDirty) BakeLarge();
        for (int i = 0; i < chunkList.Count; i++)
        {
            var c = chunkList[i];
            if (c.Dirty || allDirty) Bake(c);
        }
        allDirty = false;
        for (int i = 0; i < regionList.Count; i++)
            if (regionList[i].Dirty) Gather(regionList[i]);
    }

    /// <summary>Lays a region's areas out in its buffer: all plain geometry, the far versions, the details area by area, then the transparent faces.</summary>
    void Gather(Region r)
    {
        r.Dirty = false;
        var all = bakeOpaque.Cleared();
        var min = new XVector3(float.MaxValue); var max = new XVector3(float.MinValue);
        foreach (var c in r.Chunks)
            if (!c.Empty) { min = XVector3.Min(min, c.Bounds.Min); max = XVector3.Max(max, c.Bounds.Max); }
        foreach (var c in r.Chunks) { c.PlainStart = all.Count; AppendArray(all, c.Plain, c.PlainCount); }
        foreach (var c in r.Chunks) { c.FarStart = all.Count; AppendArray(all, c.Far, c.FarCount); }
        foreach (var c in r.Chunks) { c.DetailStart = all.Count; AppendArray(all, c.Detail, c.DetailCount); }
        r.TransStart = all.Count;
        foreach (var c in r.Chunks) AppendArray(all, c.Trans, c.TransCount);
        r.TransCount = all.Count - r.TransStart;
        r.Buffer?.Dispose(); r.Indices?.Dispose();
        r.Buffer = null; r.Indices = null;
        r.Bounds = default;
        if (all.Count == 0) return;
        // Indexed: the two triangles of a flat quad share two corners, so a third fewer vertices
        // go through the vertex stage. Ranges above are counted in indices, one per corner.
        var unique = bakeDetail.Cleared();
        if (indexScratch.Length < all.Count) indexScratch = new int[all.Count * 2];
        for (int i = 0; i < all.Count; i++)
        {
            var v = all.Items[i];
            int found = -1;
            for (int k = unique.Count - 1; k >= 0 && k >= unique.Count - 4; k--)
                if (unique.Items[k].Position == v.Position && unique.Items[k].Color == v.Color) { found = k; break; }
            if (found < 0) { unique.Reserve(1); found = unique.Count; unique.Items[unique.Count++] = v; }
            indexScratch[i] = found;
        }
        r.Buffer = Upload(null, unique, out _);
        r.Indices = new IndexBuffer(device, IndexElementSize.ThirtyTwoBits, all.Count, BufferUsage.WriteOnly);
        r.Indices.SetData(indexScratch, 0, all.Count);
        r.Bounds = new XBox(min, max);
    }

    int[] indexScratch = Array.Empty<int>();

    static void AppendArray(VertexList to, VertexPositionColor[]? from, int count)
    {
        if (from == null || count == 0) return;
        to.Reserve(count);
        Array.Copy(from, 0, to.Items, to.Count, count);
        to.Count += count;
    }

    static VertexPositionColor[]? Keep(VertexList list) => list.Count == 0 ? null : list.Items.AsSpan(0, list.Count).ToArray();
}
