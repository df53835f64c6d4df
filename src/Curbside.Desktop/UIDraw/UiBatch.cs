using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Curbside.Desktop.UIDraw;

/// <summary>
/// Collects screen-space triangles (shapes and glyphs) and draws them in as few calls as the
/// textures allow. Colours are premultiplied; positions are window pixels.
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
        if (count == 0 || texture == null) { count = 0; return; }
        var d = GraphicsDevice;
        d.BlendState = BlendState.AlphaBlend;
        d.DepthStencilState = DepthStencilState.None;
        d.RasterizerState = RasterizerState.CullNone;
        d.SamplerStates[0] = SamplerState.LinearClamp;
        effect.Texture = texture;
        effect.CurrentTechnique.Passes[0].Apply();
        d.DrawUserPrimitives(PrimitiveType.TriangleList, verts, 0, count / 3);
        DrawCalls++;
        count = 0;
    }

    void Reserve(int n)
    {
        if (count + n <= verts.Length) return;
        if (count + n > 6 * 65536) Flush();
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

    public void Dispose() => effect.Dispose();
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
