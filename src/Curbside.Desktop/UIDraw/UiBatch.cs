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
    /// <summary>
    /// Opaque panels drawn later over what is drawn now: the parts of quads under one are left
    /// out, and glyphs and triangles wholly under one, since those pixels are painted over anyway.
    /// </summary>
    public readonly List<RectangleF> Covers = new();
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
        Covers.Clear();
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

    void DrawRange(Texture2D tex, int start, int vertices, BlendState blend, SamplerState sampler) => DrawRange(tex, verts, start, vertices, blend, sampler);

    void DrawRange(Texture2D tex, VertexPositionColorTexture[] from, int start, int vertices, BlendState blend, SamplerState sampler)
    {
        var d = GraphicsDevice;
        d.BlendState = blend;
        d.DepthStencilState = DepthStencilState.None;
        d.RasterizerState = RasterizerState.CullNone;
        d.SamplerStates[0] = sampler;
        effect.Texture = tex;
        effect.CurrentTechnique.Passes[0].Apply();
        d.DrawUserPrimitives(PrimitiveType.TriangleList, from, start, vertices / 3);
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
        if (Covers.Count > 0 && Hidden(Math.Min(topLeft.Position.X, bottomLeft.Position.X), Math.Min(topLeft.Position.Y, topRight.Position.Y),
                Math.Max(topRight.Position.X, bottomRight.Position.X), Math.Max(bottomLeft.Position.Y, bottomRight.Position.Y))) return;
        Use(tex);
        Reserve(6);
        verts[count++] = topLeft; verts[count++] = topRight; verts[count++] = bottomLeft;
        verts[count++] = topRight; verts[count++] = bottomRight; verts[count++] = bottomLeft;
    }

    public void Triangle(Vector2 a, Vector2 ua, Vector2 b, Vector2 ub, Vector2 c, Vector2 uc, Color color)
    {
        if (Covers.Count > 0 && Hidden(MathF.Min(a.X, MathF.Min(b.X, c.X)), MathF.Min(a.Y, MathF.Min(b.Y, c.Y)),
                MathF.Max(a.X, MathF.Max(b.X, c.X)), MathF.Max(a.Y, MathF.Max(b.Y, c.Y)))) return;
        Reserve(3);
        verts[count++] = new VertexPositionColorTexture(new Vector3(a, 0), color, ua);
        verts[count++] = new VertexPositionColorTexture(new Vector3(b, 0), color, ub);
        verts[count++] = new VertexPositionColorTexture(new Vector3(c, 0), color, uc);
    }

    bool Hidden(float x0, float y0, float x1, float y1)
    {
        foreach (var c in Covers)
            if (x0 >= c.X && y0 >= c.Y && x1 <= c.Right && y1 <= c.Bottom) return true;
        return false;
    }

    /// <summary>
    /// An axis-aligned quad with a texture region, cut to <see cref="Clip"/>; of the parts of it
    /// under the cover it overlaps most, only the band around that cover is drawn.
    /// </summary>
    public void Quad(RectangleF r, RectangleF uv, Color color)
    {
        if (Clip is { } c && !Cut(ref r, ref uv, c.X, c.Y, c.Right, c.Bottom)) return;
        if (r.Width <= 0 || r.Height <= 0) return;
        if (Covers.Count == 0) { Put(r, uv, color); return; }
        float best = 0;
        RectangleF o = default;
        foreach (var k in Covers)
        {
            float w = MathF.Min(r.Right, k.Right) - MathF.Max(r.X, k.X), h = MathF.Min(r.Bottom, k.Bottom) - MathF.Max(r.Y, k.Y);
            if (w > 0 && h > 0 && w * h > best) { best = w * h; o = k; }
        }
        if (best <= 0) { Put(r, uv, color); return; }
        // What shows of the quad round the cover: the rows above and below it, then the sides.
        float top = MathF.Max(r.Y, o.Y), bottom = MathF.Min(r.Bottom, o.Bottom);
        Piece(r, uv, r.X, r.Y, r.Right, top, color);
        Piece(r, uv, r.X, bottom, r.Right, r.Bottom, color);
        Piece(r, uv, r.X, top, MathF.Min(r.Right, o.X), bottom, color);
        Piece(r, uv, MathF.Max(r.X, o.Right), top, r.Right, bottom, color);
    }

    void Piece(RectangleF r, RectangleF uv, float x0, float y0, float x1, float y1, Color color)
    {
        if (x1 - x0 <= 0 || y1 - y0 <= 0) return;
        if (Cut(ref r, ref uv, x0, y0, x1, y1)) Put(r, uv, color);
    }

    /// <summary>Cuts a quad and its texture region to a rectangle; false when nothing is left.</summary>
    static bool Cut(ref RectangleF r, ref RectangleF uv, float cx0, float cy0, float cx1, float cy1)
    {
        float x0 = MathF.Max(r.X, cx0), y0 = MathF.Max(r.Y, cy0);
        float x1 = MathF.Min(r.Right, cx1), y1 = MathF.Min(r.Bottom, cy1);
        if (x1 <= x0 || y1 <= y0) return false;
        if (r.Width > 0 && r.Height > 0)
        {
            float u0 = uv.X + (x0 - r.X) / r.Width * uv.Width, u1 = uv.X + (x1 - r.X) / r.Width * uv.Width;
            float v0 = uv.Y + (y0 - r.Y) / r.Height * uv.Height, v1 = uv.Y + (y1 - r.Y) / r.Height * uv.Height;
            uv = new RectangleF(u0, v0, u1 - u0, v1 - v0);
        }
        r = new RectangleF(x0, y0, x1 - x0, y1 - y0);
        return true;
    }

    void Put(RectangleF r, RectangleF uv, Color color)
    {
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
        MarkDrawnTiles();
    }

    /// <summary>Side of the squares in which the picture is copied: only squares something is drawn in.</summary>
    const int Tile = 32;
    bool[] drawnTiles = Array.Empty<bool>();
    VertexPositionColorTexture[] pictureQuads = Array.Empty<VertexPositionColorTexture>();
    int pictureQuadCount;

    /// <summary>
    /// Finds the squares of the window that any of the frame's triangles reach, and makes the
    /// quads that copy just those from the picture, a run of squares in a row a quad. Everywhere
    /// else the picture is the cover colour the window is cleared to already, so the copy fills
    /// only the pixels the widgets take (on a menu, a fraction of the window).
    /// </summary>
    void MarkDrawnTiles()
    {
        int cols = (pictureWidth + Tile - 1) / Tile, rows = (pictureHeight + Tile - 1) / Tile;
        if (drawnTiles.Length < cols * rows) drawnTiles = new bool[cols * rows];
        Array.Clear(drawnTiles, 0, cols * rows);
        for (int i = 0; i + 2 < count; i += 3)
        {
            var a = verts[i].Position; var b = verts[i + 1].Position; var c = verts[i + 2].Position;
            float x0 = MathF.Min(a.X, MathF.Min(b.X, c.X)), x1 = MathF.Max(a.X, MathF.Max(b.X, c.X));
            float y0 = MathF.Min(a.Y, MathF.Min(b.Y, c.Y)), y1 = MathF.Max(a.Y, MathF.Max(b.Y, c.Y));
            int tx0 = Math.Clamp((int)MathF.Floor(x0 / Tile), 0, cols - 1), tx1 = Math.Clamp((int)MathF.Floor(x1 / Tile), 0, cols - 1);
            int ty0 = Math.Clamp((int)MathF.Floor(y0 / Tile), 0, rows - 1), ty1 = Math.Clamp((int)MathF.Floor(y1 / Tile), 0, rows - 1);
            for (int ty = ty0; ty <= ty1; ty++)
                for (int tx = tx0; tx <= tx1; tx++) drawnTiles[ty * cols + tx] = true;
        }
        pictureQuadCount = 0;
        for (int ty = 0; ty < rows; ty++)
        {
            for (int tx = 0; tx < cols;)
            {
                if (!drawnTiles[ty * cols + tx]) { tx++; continue; }
                int end = tx;
                while (end < cols && drawnTiles[ty * cols + end]) end++;
                AddPictureQuad(tx * Tile, ty * Tile, Math.Min(end * Tile, pictureWidth), Math.Min((ty + 1) * Tile, pictureHeight));
                tx = end;
            }
        }
    }

    void AddPictureQuad(float x0, float y0, float x1, float y1)
    {
        if (pictureQuads.Length < pictureQuadCount + 6) Array.Resize(ref pictureQuads, Math.Max(64, pictureQuads.Length * 2));
        float w = pictureWidth, h = pictureHeight;
        var tl = new VertexPositionColorTexture(new Vector3(x0, y0, 0), Color.White, new Vector2(x0 / w, y0 / h));
        var tr = new VertexPositionColorTexture(new Vector3(x1, y0, 0), Color.White, new Vector2(x1 / w, y0 / h));
        var bl = new VertexPositionColorTexture(new Vector3(x0, y1, 0), Color.White, new Vector2(x0 / w, y1 / h));
        var br = new VertexPositionColorTexture(new Vector3(x1, y1, 0), Color.White, new Vector2(x1 / w, y1 / h));
        var q = pictureQuads;
        int k = pictureQuadCount;
        q[k] = tl; q[k + 1] = tr; q[k + 2] = bl; q[k + 3] = tr; q[k + 4] = br; q[k + 5] = bl;
        pictureQuadCount = k + 6;
    }

    /// <summary>The kept picture over the window, pixel for pixel, where anything is drawn.</summary>
    void DrawPicture()
    {
        if (pictureQuadCount > 0) DrawRange(picture!, pictureQuads, 0, pictureQuadCount, BlendState.Opaque, SamplerState.PointClamp);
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
