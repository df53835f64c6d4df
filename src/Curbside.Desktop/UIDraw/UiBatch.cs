using System.Runtime.InteropServices;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Curbside.Desktop.UIDraw;

/// <summary>
/// Collects screen-space triangles (shapes and glyphs) and draws them in as few calls as the
/// textures allow. Colours are premultiplied; positions are window pixels. A frame that paints the
/// whole window can be kept as a picture while it stays the same (<see cref="BeginPicture"/>).
/// </summary>
internal sealed class UiBatch : IFontStashRenderer2, IDisposable
{
    readonly BasicEffect effect;
    VertexPositionColorTexture[] verts = new VertexPositionColorTexture[6 * 2048];
    int count;
    Texture2D? texture;

    public UiBatch(GraphicsDevice device)
    {
        GraphicsDevice = device;
        effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false, FogEnabled = false };
    }

    public GraphicsDevice GraphicsDevice { get; }
    public int DrawCalls { get; private set; }
    /// <summary>Clip rectangle in pixels applied to shapes (fills); null: none.</summary>
    public RectangleF? Clip;
    public Texture2D? Current => texture;

    public void Begin(int width, int height)
    {
        effect.World = Matrix.Identity;
        effect.View = Matrix.Identity;
        effect.Projection = Matrix.CreateOrthographicOffCenter(0, width, height, 0, -1, 1);
        count = 0;
        texture = null;
        DrawCalls = 0;
        Clip = null;
    }

    public void Use(Texture2D tex)
    {
        if (texture == tex) return;
        Flush();
        texture = tex;
    }

    public void Flush()
    {
        if (collecting)
        {
            // The triangles since the last texture change become a range of the frame.
            if (count > rangeStart && texture != null) ranges.Add(new Range(texture, rangeStart, count - rangeStart));
            rangeStart = count;
            return;
        }
        if (count > 0 && texture != null) DrawRange(texture, 0, count, BlendState.AlphaBlend, SamplerState.LinearClamp);
        count = 0;
    }

    void DrawRange(Texture2D tex, int start, int vertices, BlendState blend, SamplerState sampler)
    {
        var d = GraphicsDevice;
        d.BlendState = blend;
        d.DepthStencilState = DepthStencilState.None;
        d.RasterizerState = RasterizerState.CullNone;
        d.SamplerStates[0] = sampler;
        effect.Texture = tex;
        effect.CurrentTechnique.Passes[0].Apply();
        d.DrawUserPrimitives(PrimitiveType.TriangleList, verts, start, vertices / 3);
        DrawCalls++;
    }

    void Reserve(int n)
    {
        if (count + n <= verts.Length) return;
        if (count + n > 6 * 65536 && !collecting) Flush();
        if (count + n > verts.Length) Array.Resize(ref verts, Math.Max(verts.Length * 2, count + n));
    }

    // FontStashSharp hands glyph quads here.
    public void DrawQuad(Texture2D tex, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        Use(tex);
        Reserve(6);
        verts[count++] = topLeft; verts[count++] = topRight; verts[count++] = bottomLeft;
        verts[count++] = topRight; verts[count++] = bottomRight; verts[count++] = bottomLeft;
    }

    public void Triangle(Vector2 a, Vector2 ua, Vector2 b, Vector2 ub, Vector2 c, Vector2 uc, Color color)
    {
        Reserve(3);
        verts[count++] = new VertexPositionColorTexture(new Vector3(a, 0), color, ua);
        verts[count++] = new VertexPositionColorTexture(new Vector3(b, 0), color, ub);
        verts[count++] = new VertexPositionColorTexture(new Vector3(c, 0), color, uc);
    }

    /// <summary>An axis-aligned quad with a texture region, cut to <see cref="Clip"/>.</summary>
    public void Quad(RectangleF r, RectangleF uv, Color color)
    {
        if (Clip is { } c)
        {
            float x0 = MathF.Max(r.X, c.X), y0 = MathF.Max(r.Y, c.Y);
            float x1 = MathF.Min(r.Right, c.Right), y1 = MathF.Min(r.Bottom, c.Bottom);
            if (x1 <= x0 || y1 <= y0) return;
            if (r.Width > 0 && r.Height > 0)
            {
                float u0 = uv.X + (x0 - r.X) / r.Width * uv.Width, u1 = uv.X + (x1 - r.X) / r.Width * uv.Width;
                float v0 = uv.Y + (y0 - r.Y) / r.Height * uv.Height, v1 = uv.Y + (y1 - r.Y) / r.Height * uv.Height;
                uv = new RectangleF(u0, v0, u1 - u0, v1 - v0);
            }
            r = new RectangleF(x0, y0, x1 - x0, y1 - y0);
        }
        if (r.Width <= 0 || r.Height <= 0) return;
        Reserve(6);
        var tl = new VertexPositionColorTexture(new Vector3(r.X, r.Y, 0), color, new Vector2(uv.X, uv.Y));
        var tr = new VertexPositionColorTexture(new Vector3(r.Right, r.Y, 0), color, new Vector2(uv.Right, uv.Y));
        var bl = new VertexPositionColorTexture(new Vector3(r.X, r.Bottom, 0), color, new Vector2(uv.X, uv.Bottom));
        var br = new VertexPositionColorTexture(new Vector3(r.Right, r.Bottom, 0), color, new Vector2(uv.Right, uv.Bottom));
        verts[count++] = tl; verts[count++] = tr; verts[count++] = bl;
        verts[count++] = tr; verts[count++] = br; verts[count++] = bl;
    }

    // ---- a picture of the window, kept while it stays the same ----------------------------------

    readonly record struct Range(Texture2D Texture, int Start, int Count);

    bool collecting;
    int rangeStart, pictureWidth, pictureHeight;
    readonly List<Range> ranges = new(), lastRanges = new();
    VertexPositionColorTexture[] lastVerts = Array.Empty<VertexPositionColorTexture>();
    int lastCount;
    Color lastCover;
    RenderTarget2D? picture;
    bool pictureValid;

    /// <summary>
    /// Starts a frame whose widgets lie over an opaque colour covering the whole window: its
    /// triangles are collected and drawn by <see cref="EndPicture"/>.
    /// </summary>
    public void BeginPicture(int width, int height)
    {
        Begin(width, height);
        collecting = true;
        rangeStart = 0;
        ranges.Clear();
        pictureWidth = width; pictureHeight = height;
    }

    /// <summary>
    /// Draws the collected frame over <paramref name="cover"/>. A frame equal to the last one (the
    /// same triangles, textures and cover, byte for byte) is drawn from a picture of it painted
    /// once into a render target: one opaque copy of the window costs software OpenGL far less
    /// than the triangles, blended layer over layer. The picture is painted on the second equal
    /// frame, so a screen that changes every frame is drawn as before at no extra cost.
    /// </summary>
    public void EndPicture(Color cover)
    {
        Flush();
        collecting = false;
        bool same = cover == lastCover && count == lastCount && SameRanges()
            && MemoryMarshal.AsBytes(verts.AsSpan(0, count)).SequenceEqual(MemoryMarshal.AsBytes(lastVerts.AsSpan(0, count)));
        if (!same)
        {
            pictureValid = false;
            if (lastVerts.Length < count) lastVerts = new VertexPositionColorTexture[verts.Length];
            Array.Copy(verts, lastVerts, count);
            lastCount = count; lastCover = cover;
            lastRanges.Clear(); lastRanges.AddRange(ranges);
            DrawRanges();
        }
        else
        {
            if (!pictureValid || picture == null || picture.Width != pictureWidth || picture.Height != pictureHeight) Paint(cover);
            DrawPicture();
        }
        count = 0;
        ranges.Clear();
    }

    bool SameRanges()
    {
        if (ranges.Count != lastRanges.Count) return false;
        for (int i = 0; i < ranges.Count; i++)
            if (ranges[i] != lastRanges[i]) return false;
        return true;
    }

    void DrawRanges()
    {
        foreach (var r in ranges) DrawRange(r.Texture, r.Start, r.Count, BlendState.AlphaBlend, SamplerState.LinearClamp);
    }

    void Paint(Color cover)
    {
        if (picture == null || picture.Width != pictureWidth || picture.Height != pictureHeight)
        {
            picture?.Dispose();
            picture = new RenderTarget2D(GraphicsDevice, pictureWidth, pictureHeight, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        }
        var d = GraphicsDevice;
        d.SetRenderTarget(picture);
        d.Clear(cover);
        DrawRanges();
        d.SetRenderTarget(null);
        pictureValid = true;
    }

    /// <summary>The kept picture over the whole window, pixel for pixel.</summary>
    void DrawPicture()
    {
        // This frame's triangles are drawn already (they are the picture): the head of the array
        // takes the copy's two triangles.
        float w = pictureWidth, h = pictureHeight;
        verts[0] = new VertexPositionColorTexture(new Vector3(0, 0, 0), Color.White, new Vector2(0, 0));
        verts[1] = new VertexPositionColorTexture(new Vector3(w, 0, 0), Color.White, new Vector2(1, 0));
        verts[2] = new VertexPositionColorTexture(new Vector3(0, h, 0), Color.White, new Vector2(0, 1));
        verts[3] = verts[1];
        verts[4] = new VertexPositionColorTexture(new Vector3(w, h, 0), Color.White, new Vector2(1, 1));
        verts[5] = verts[2];
        DrawRange(picture!, 0, 6, BlendState.Opaque, SamplerState.PointClamp);
    }

    public void Dispose()
    {
        effect.Dispose();
        picture?.Dispose();
    }
}

/// <summary>A float rectangle (MonoGame's Rectangle is integer).</summary>
internal readonly record struct RectangleF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public RectangleF Inflate(float d) => new(X - d, Y - d, Width + 2 * d, Height + 2 * d);
    public RectangleF Offset(float dx, float dy) => new(X + dx, Y + dy, Width, Height);
}
