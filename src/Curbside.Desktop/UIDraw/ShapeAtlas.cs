using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Curbside.Desktop.UIDraw;

/// <summary>
/// The anti-aliased shapes the UI is drawn from (circle, ring, soft shadow, a white block), painted
/// at start-up into the corner of each font atlas so that shapes and glyphs share one texture and
/// one draw call. Every atlas gets the same shapes at the same place.
/// </summary>
internal static class ShapeAtlas
{
    public const int Size = 1024;
    const int UsedWidth = 512, UsedHeight = 320;
    public static readonly Rectangle Used = new(0, 0, UsedWidth, UsedHeight);
    public static readonly Rectangle Circle = new(0, 0, 256, 256);
    public static readonly Rectangle Ring = new(256, 0, 256, 256);
    public static readonly Rectangle Shadow = new(32, 256, 64, 64);
    public static readonly Rectangle White = new(2, 258, 12, 12);
    /// <summary>Inner radius of the ring as a share of its outer radius.</summary>
    public const float RingInner = 0.74f;

    static Color[]? pixels;
    static Task<Color[]>? painting;

    /// <summary>
    /// Paints the shapes on a worker (no GL calls: only the pixels), so that the window, which
    /// makes the textures once its device is open, finds them ready. Called on the game's thread.
    /// </summary>
    public static void PaintAhead() => painting ??= Task.Run(Paint);

    /// <summary>
    /// An atlas with the shapes in its used corner. Only that corner is uploaded: the rest is the
    /// font library's, which writes each glyph with its clear border before drawing it, and never
    /// samples what it has not written. The painted corner is a sixth of the atlas, so the upload
    /// and the kept pixels are too.
    /// </summary>
    public static Texture2D CreateTexture(GraphicsDevice device)
    {
        var tex = new Texture2D(device, Size, Size, false, SurfaceFormat.Color);
        pixels ??= painting?.Result ?? Paint();
        tex.SetData(0, Used, pixels, 0, pixels.Length);
        return tex;
    }

    /// <summary>The used corner's pixels, a row of <see cref="Used"/>'s width after another.</summary>
    static Color[] Paint()
    {
        var p = new Color[UsedWidth * UsedHeight];
        Disc(p, Circle, 0f);
        Disc(p, Ring, RingInner);
        for (int y = White.Y - 2; y < White.Bottom + 2; y++)
            for (int x = White.X - 2; x < White.Right + 2; x++) p[y * UsedWidth + x] = Color.White;
        // Soft shadow: a smooth falloff to the edge, used nine-sliced under panels and buttons.
        for (int y = 0; y < Shadow.Height; y++)
            for (int x = 0; x < Shadow.Width; x++)
            {
                float dx = (x + 0.5f) / Shadow.Width * 2 - 1, dy = (y + 0.5f) / Shadow.Height * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = MathHelper.Clamp(1 - d, 0, 1);
                a = a * a * (3 - 2 * a);
                p[(Shadow.Y + y) * UsedWidth + Shadow.X + x] = new Color(a, a, a, a);
            }
        return p;
    }

    static void Disc(Color[] p, Rectangle r, float inner)
    {
        float rad = r.Width / 2f;
        for (int y = 0; y < r.Height; y++)
            for (int x = 0; x < r.Width; x++)
            {
                float dx = x + 0.5f - rad, dy = y + 0.5f - rad;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = MathHelper.Clamp(rad - d, 0, 1);
                if (inner > 0) a *= MathHelper.Clamp(d - rad * inner, 0, 1);
                p[(r.Y + y) * UsedWidth + r.X + x] = new Color(a, a, a, a);
            }
    }

    public static RectangleF Uv(Rectangle r) => new((float)r.X / Size, (float)r.Y / Size, (float)r.Width / Size, (float)r.Height / Size);
    public static Vector2 WhiteUv => new((White.X + White.Width / 2f) / Size, (White.Y + White.Height / 2f) / Size);
}
