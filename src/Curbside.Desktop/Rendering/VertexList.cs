using Microsoft.Xna.Framework.Graphics;

namespace Curbside.Desktop.Rendering;

/// <summary>A growable array of lit, coloured vertices filled on the CPU and handed to the GPU in one call.</summary>
internal sealed class VertexList
{
    public VertexPositionColor[] Items;
    public int Count;

    /// <summary>A list with room for <paramref name="capacity"/> vertices before it grows.</summary>
    public VertexList(int capacity = 1 << 16) { Items = new VertexPositionColor[Math.Max(3, capacity)]; }

    public void Clear() => Count = 0;

    /// <summary>Empties the list and lets go of a large array, keeping room for <paramref name="keep"/> vertices.</summary>
    public void Release(int keep)
    {
        Count = 0;
        if (Items.Length > keep) Items = new VertexPositionColor[keep];
    }
    public VertexList Cleared() { Count = 0; return this; }

    public void Reserve(int extra)
    {
        if (Count + extra <= Items.Length) return;
        int size = Items.Length;
        while (size < Count + extra) size *= 2;
        Array.Resize(ref Items, size);
    }
}
