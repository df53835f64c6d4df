using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Curbside.Desktop.Rendering;

/// <summary>Position, normal and colour: what BasicEffect needs for lit vertex colours.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal struct VertexPNC : IVertexType
{
    public Vector3 Position;
    public Vector3 Normal;
    public Color Color;

    public static readonly VertexDeclaration Declaration = new(
        new VertexElement(0, VertexElementFormat.Vector3, VertexElementUsage.Position, 0),
        new VertexElement(12, VertexElementFormat.Vector3, VertexElementUsage.Normal, 0),
        new VertexElement(24, VertexElementFormat.Color, VertexElementUsage.Color, 0));

    VertexDeclaration IVertexType.VertexDeclaration => Declaration;
}

/// <summary>A growable array of vertices filled on the CPU and handed to the GPU in one call.</summary>
internal sealed class VertexList
{
    public VertexPNC[] Items = new VertexPNC[3 * 1024];
    public int Count;

    public void Clear() => Count = 0;

    public void Reserve(int extra)
    {
        if (Count + extra <= Items.Length) return;
        int size = Items.Length;
        while (size < Count + extra) size *= 2;
        Array.Resize(ref Items, size);
    }
}
