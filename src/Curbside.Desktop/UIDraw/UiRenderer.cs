using System.Runtime.CompilerServices;
using Curbside.Engine.Core;
using Curbside.Engine.UI;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using EColor = Curbside.Engine.Core.Color;
using XColor = Microsoft.Xna.Framework.Color;

namespace Curbside.Desktop.UIDraw;

/// <summary>
/// Draws the engine's canvases: texts (DejaVu Sans through FontStashSharp), images with their
/// shapes, icons and fills, buttons in their current look, sliders and on-screen sticks, scaled
/// from the reference resolution to the window by each canvas.
/// </summary>
internal sealed partial class UiRenderer : IDisposable
{
    readonly World world;
    readonly UiBatch batch;
    readonly FontSystem regular, bold;
    readonly Texture2D regularAtlas, boldAtlas;
    readonly Dictionary<int, SpriteFontBase> regularFonts = new(), boldFonts = new();
    readonly ConditionalWeakTable<Text, TextLayout> layouts = new();
    readonly Vector2[] fan = new Vector2[80];
    readonly Vector2[] fanUv = new Vector2[80];

    public UiRenderer(GraphicsDevice device, World world, string fontDir)
    {
        this.world = world;
        batch = new UiBatch(device);
        StartupMarks.Mark("UI batch made");
        regularAtlas = ShapeAtlas.CreateTexture(device);
        boldAtlas = ShapeAtlas.CreateTexture(device);
        StartupMarks.Mark("UI atlases made");
        regular = LoadFont(Path.Combine(fontDir, "DejaVuSans.ttf"), regularAtlas);
        bold = LoadFont(Path.Combine(fontDir, "DejaVuSans-Bold.ttf"), boldAtlas);
    }

    static FontSystem LoadFont(string path, Texture2D atlas)
    {
        var fs = new FontSystem(new FontSystemSettings
        {
            TextureWidth = ShapeAtlas.Size,
            TextureHeight = ShapeAtlas.Size,
            ExistingTexture = atlas,
            ExistingTextureUsedSpace = ShapeAtlas.Used,
            PremultiplyAlpha = true,
        });
        fs.AddFont(File.ReadAllBytes(path));
        return fs;
    }

    public int LastDrawCalls { get; private set; }

    IReadOnlyList<Widget>? prepared;
    int firstDrawn;
    /// <summary>Set when the prepared frame's widgets lie over an opaque backdrop that covers the window.</summary>
    bool covered;
    XColor coverColor;

    /// <summary>
    /// Looks at this frame's widgets before anything is drawn. When one of them paints the whole
    /// window in one opaque colour (a plain full-screen backdrop), nothing drawn before it shows:
    /// the window is then cleared to that colour instead (far cheaper than filling it), and the
    /// 3D scene and the widgets under the backdrop are not drawn at all; the widgets over it are
    /// drawn from a kept picture while they stay the same.
    /// </summary>
    public bool Prepare(int width, int height, out XColor cover)
    {
        var order = world.UI.DrawOrder();
        prepared = order;
        firstDrawn = 0;
        covered = false;
        cover = default;
        FindOpaque(order);
        for (int k = opaque.Count - 1; k >= 0; k--)
        {
            var (i, r) = opaque[k];
            if (r.X > 0 || r.Y > 0 || r.Right < width || r.Bottom < height) continue;
            cover = Pm(((Image)order[i]).Color, 1f);
            firstDrawn = i + 1;
            covered = true;
            coverColor = cover;
            return true;
        }
        SceneArea = OpenArea(width, height);
        return false;
    }

    /// <summary>
    /// The part of the window the 3D scene shows through, as a scissor rectangle: the window less
    /// opaque panels across its whole width or height at an edge (an ad banner), which hide
    /// everything drawn under them. Set by <see cref="Prepare"/>.
    /// </summary>
    public Rectangle SceneArea { get; private set; }

    Rectangle OpenArea(int width, int height)
    {
        int x0 = 0, y0 = 0, x1 = width, y1 = height;
        foreach (var (_, r) in opaque)
        {
            bool across = r.X <= 0 && r.Right >= width, down = r.Y <= 0 && r.Bottom >= height;
            // Whole pixels only: a panel's edge pixel shared with the scene stays the scene's.
            if (across && r.Y <= y0) y0 = Math.Max(y0, (int)MathF.Floor(r.Bottom));
            else if (across && r.Bottom >= y1) y1 = Math.Min(y1, (int)MathF.Ceiling(r.Y));
            else if (down && r.X <= x0) x0 = Math.Max(x0, (int)MathF.Floor(r.Right));
            else if (down && r.Right >= x1) x1 = Math.Min(x1, (int)MathF.Ceiling(r.X));
        }
        return new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>Most opaque panels a frame's widgets are cut against: a screen has a few at most.</summary>
    const int MaxOpaque = 8;
    readonly List<(int Index, RectangleF Rect)> opaque = new();

    /// <summary>
    /// Collects the widgets that paint their whole rectangle in one opaque colour, in draw order
    /// (the largest few): whatever an earlier widget draws under one of them never shows.
    /// </summary>
    void FindOpaque(IReadOnlyList<Widget> order)
    {
        opaque.Clear();
        for (int i = 0; i < order.Count; i++)
        {
            if (order[i] is not Image { Shape: ImageShape.Rectangle, Fill: FillMethod.None } img) continue;
            if (img.Color.A < 0.999f || img.EffectiveAlpha < 0.999f) continue;
            var sr = img.ScreenRect;
            if (sr.Width < 16 || sr.Height < 16) continue;
            var r = new RectangleF(sr.X, sr.Y, sr.Width, sr.Height);
            if (opaque.Count < MaxOpaque) { opaque.Add((i, r)); continue; }
            int smallest = 0;
            for (int k = 1; k < opaque.Count; k++)
                if (Area(opaque[k].Rect) < Area(opaque[smallest].Rect)) smallest = k;
            if (Area(opaque[smallest].Rect) >= Area(r)) continue;
            opaque.RemoveAt(smallest);
            opaque.Add((i, r));
        }
    }

    static float Area(RectangleF r) => r.Width * r.Height;

    /// <summary>Hands the batch the opaque panels drawn after widget <paramref name="index"/>, which hide what it draws under them.</summary>
    void CoverFor(int index)
    {
        batch.Covers.Clear();
        foreach (var (i, r) in opaque)
            if (i > index) batch.Covers.Add(r);
    }

    public void Draw(int width, int height)
    {
        var order = prepared ?? world.UI.DrawOrder();
        int first = prepared != null ? firstDrawn : 0;
        bool picture = prepared != null && covered;
        if (prepared == null) FindOpaque(order);
        prepared = null;
        if (order.Count <= first) { LastDrawCalls = 0; return; }
        if (picture) batch.BeginPicture(width, height);
        else batch.Begin(width, height);
        batch.Use(regularAtlas);
        for (int i = first; i < order.Count; i++)
        {
            var w = order[i];
            float alpha = w.EffectiveAlpha;
            if (alpha <= 0.003f) continue;
            CoverFor(i);
            try { DrawWidget(w, alpha); }
            catch (Exception e) { world.ReportFault(w, "drawing", e); }
        }
        batch.Covers.Clear();
        batch.Clip = null;
        DrawFocus();
        if (picture) batch.EndPicture(coverColor);
        else batch.Flush();
        LastDrawCalls = batch.DrawCalls;
    }

    /// <summary>
    /// Draws a line of text over everything at pixel (<paramref name="x"/>, <paramref name="y"/>)
    /// on a dark plate: the window's own read-outs (the frame-rate counter). A negative
    /// <paramref name="x"/> measures from the right edge to the text's end.
    /// </summary>
    public void DrawOverlayText(int width, int height, string text, float x, float y, int px)
    {
        var font = Font(true, Math.Clamp(px, 8, 96));
        var size = font.MeasureString(text);
        if (x < 0) x = width + x - size.X;
        batch.Begin(width, height);
        batch.Use(regularAtlas);
        Rounded(new RectangleF(x - 8, y - 4, size.X + 16, size.Y + 8), 8, new XColor(0, 0, 0, 170));
        batch.Use(boldAtlas);
        font.DrawText(batch, text, new Vector2(MathF.Round(x), MathF.Round(y)), XColor.White);
        batch.Flush();
    }

    void DrawWidget(Widget w, float alpha)
    {
        var sr = w.ScreenRect;
        var r = new RectangleF(sr.X, sr.Y, sr.Width, sr.Height);
        float k = w.Canvas?.Scale ?? 1f;
        switch (w)
        {
            case Text t: DrawText(t, r, k, alpha); break;
            case Image img: DrawImage(img, r, k, alpha); break;
            case Button b: DrawButton(b, r, k, alpha); break;
            case Slider s: DrawSlider(s, r, alpha); break;
            case Joystick j: DrawJoystick(j, r, alpha); break;
            case MapStrokes m: DrawStrokes(m, r, k, alpha); break;
        }
    }

    /// <summary>A map's lines (as bars with round ends) and triangles, in the widget's own units.</summary>
    void DrawStrokes(MapStrokes m, RectangleF r, float k, float alpha)
    {
        var o = new Vector2(r.X, r.Y);
        var u = ShapeAtlas.WhiteUv;
        foreach (var s in m.Strokes)
        {
            var c = Pm(s.Color, alpha);
            if (c.A > 0) Bar(o + ToX(s.A) * k, o + ToX(s.B) * k, s.Width * k, c);
        }
        foreach (var t in m.Triangles)
        {
            var c = Pm(t.Color, alpha);
            if (c.A == 0) continue;
            ShapeTexture();
            batch.Triangle(o + ToX(t.A) * k, u, o + ToX(t.B) * k, u, o + ToX(t.C) * k, u, c);
        }
    }

    static Vector2 ToX(System.Numerics.Vector2 v) => new(v.X, v.Y);

    // ---- colours and shapes -------------------------------------------------------------------

    static XColor Pm(EColor c, float alpha)
    {
        float a = Math.Clamp(c.A * alpha, 0, 1);
        return new XColor(c.R * a, c.G * a, c.B * a, a);
    }

    static XColor Pm(XColor c, float alpha) => c * alpha;

    void ShapeTexture()
    {
        // Shapes live in both atlases: keep whichever is current.
        if (batch.Current != regularAtlas && batch.Current != boldAtlas) batch.Use(regularAtlas);
    }

    /// <summary>
    /// The keyboard and gamepad focus: a thick white frame with a dark edge a little outside the
    /// focused item, over everything, so that it reads on any colour at a glance.
    /// </summary>
    void DrawFocus()
    {
        if (world.UI.Focused is not { } f || !world.UI.FocusVisible) return;
        var sr = f.ScreenRect;
        float k = f.Canvas?.Scale ?? 1f;
        float gap = 5 * k, line = MathF.Max(3, 4 * k), edge = MathF.Max(1.5f, 2 * k);
        var inner = new RectangleF(sr.X - gap, sr.Y - gap, sr.Width + 2 * gap, sr.Height + 2 * gap);
        Frame(inner.Inflate(line + edge), line + 2 * edge, new XColor(18, 24, 38, 255));
        Frame(inner.Inflate(line + edge * 0.5f), line, XColor.White);
    }

    /// <summary>The outline of <paramref name="r"/>, <paramref name="t"/> thick, inside it.</summary>
    void Frame(RectangleF r, float t, XColor c)
    {
        Rect(new RectangleF(r.X, r.Y, r.Width, t), c);
        Rect(new RectangleF(r.X, r.Bottom - t, r.Width, t), c);
        Rect(new RectangleF(r.X, r.Y + t, t, r.Height - 2 * t), c);
        Rect(new RectangleF(r.Right - t, r.Y + t, t, r.Height - 2 * t), c);
    }

    void Rect(RectangleF r, XColor c)
    {
        ShapeTexture();
        var u = ShapeAtlas.WhiteUv;
        batch.Quad(r, new RectangleF(u.X, u.Y, 0, 0), c);
    }

    void Disc(RectangleF r, XColor c, bool ring = false)
    {
        ShapeTexture();
        batch.Quad(r, ShapeAtlas.Uv(ring ? ShapeAtlas.Ring : ShapeAtlas.Circle), c);
    }

    void Circle(Vector2 center, float radius, XColor c, bool ring = false) =>
        Disc(new RectangleF(center.X - radius, center.Y - radius, radius * 2, radius * 2), c, ring);

    /// <summary>A rectangle with rounded corners, nine-sliced from the circle (or the soft shadow).</summary>
    void Rounded(RectangleF r, float radius, XColor c, bool shadow = false)
    {
        ShapeTexture();
        float rr = MathF.Max(0, MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2));
        if (rr < 0.5f && !shadow) { Rect(r, c); return; }
        var src = shadow ? ShapeAtlas.Shadow : ShapeAtlas.Circle;
        float s = ShapeAtlas.Size;
        float u0 = src.X / s, u1 = (src.X + src.Width / 2f) / s, u2 = src.Right / s;
        float v0 = src.Y / s, v1 = (src.Y + src.Height / 2f) / s, v2 = src.Bottom / s;
        float x0 = r.X, x1 = r.X + rr, x2 = r.Right - rr, x3 = r.Right;
        float y0 = r.Y, y1 = r.Y + rr, y2 = r.Bottom - rr, y3 = r.Bottom;
        Slice(x0, y0, x1, y1, u0, v0, u1, v1, c); Slice(x1, y0, x2, y1, u1, v0, u1, v1, c); Slice(x2, y0, x3, y1, u1, v0, u2, v1, c);
        Slice(x0, y1, x1, y2, u0, v1, u1, v1, c); Slice(x1, y1, x2, y2, u1, v1, u1, v1, c); Slice(x2, y1, x3, y2, u1, v1, u2, v1, c);
        Slice(x0, y2, x1, y3, u0, v1, u1, v2, c); Slice(x1, y2, x2, y3, u1, v1, u1, v2, c); Slice(x2, y2, x3, y3, u1, v1, u2, v2, c);
    }

    void Slice(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, XColor c)
    {
        if (x1 - x0 <= 0.01f || y1 - y0 <= 0.01f) return;
        batch.Quad(new RectangleF(x0, y0, x1 - x0, y1 - y0), new RectangleF(u0, v0, u1 - u0, v1 - v0), c);
    }

    void Shape(ImageShape shape, RectangleF r, float radius, XColor c)
    {
        switch (shape)
        {
            case ImageShape.Rounded: Rounded(r, radius, c); break;
            case ImageShape.Circle: Disc(r, c); break;
            case ImageShape.Ring: Disc(r, c, ring: true); break;
            default: Rect(r, c); break;
        }
    }

    /// <summary>A filled polygon (convex, or star-shaped about its first point) in white.</summary>
    void Fan(ReadOnlySpan<Vector2> pts, XColor c)
    {
        ShapeTexture();
        var u = ShapeAtlas.WhiteUv;
        for (int i = 1; i + 1 < pts.Length; i++) batch.Triangle(pts[0], u, pts[i], u, pts[i + 1], u, c);
    }

    void Bar(Vector2 a, Vector2 b, float thickness, XColor c)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-3f) return;
        var n = new Vector2(-d.Y, d.X) / len * thickness / 2;
        ShapeTexture();
        var u = ShapeAtlas.WhiteUv;
        batch.Triangle(a + n, u, b + n, u, b - n, u, c);
        batch.Triangle(a + n, u, b - n, u, a - n, u, c);
        Circle(a, thickness / 2, c); Circle(b, thickness / 2, c);
    }

    // ---- widgets ------------------------------------------------------------------------------

    void DrawImage(Image img, RectangleF r, float k, float alpha)
    {
        var c = Pm(img.Color, alpha);
        if (c.A == 0) return;
        var shape = img.Shape;
        float radius = img.CornerRadius * k;
        switch (img.Fill)
        {
            case FillMethod.Horizontal:
            case FillMethod.Vertical:
                {
                    float f = img.FillAmount;
                    if (f <= 0) return;
                    batch.Clip = img.Fill == FillMethod.Horizontal
                        ? (img.FillFromEnd ? new RectangleF(r.Right - r.Width * f, r.Y - 1, r.Width * f, r.Height + 2) : new RectangleF(r.X, r.Y - 1, r.Width * f, r.Height + 2))
                        : (img.FillFromEnd ? new RectangleF(r.X - 1, r.Y, r.Width + 2, r.Height * f) : new RectangleF(r.X - 1, r.Bottom - r.Height * f, r.Width + 2, r.Height * f));
                    if (shape == ImageShape.Icon) DrawIcon(img.Icon, r, c);
                    else Shape(shape, r, radius, c);
                    batch.Clip = null;
                    return;
                }
            case FillMethod.Radial360 when shape != ImageShape.Icon:
                Radial(shape, r, img.FillAmount, img.FillFromEnd, c);
                return;
        }
        if (shape == ImageShape.Icon) DrawIcon(img.Icon, r, c);
        else Shape(shape, r, radius, c);
    }

    /// <summary>A pie of the shape, clockwise from the top, as a fan whose texture coordinates follow the shape.</summary>
    void Radial(ImageShape shape, RectangleF r, float amount, bool anticlockwise, XColor c)
    {
        if (amount <= 0) return;
        ShapeTexture();
        var src = shape switch { ImageShape.Circle => ShapeAtlas.Circle, ImageShape.Ring => ShapeAtlas.Ring, _ => ShapeAtlas.White };
        var uvr = ShapeAtlas.Uv(src);
        var center = r.Center;
        float hw = r.Width / 2, hh = r.Height / 2;
        Vector2 UvOf(Vector2 p) => src == ShapeAtlas.White ? ShapeAtlas.WhiteUv
            : new Vector2(uvr.X + (p.X - r.X) / r.Width * uvr.Width, uvr.Y + (p.Y - r.Y) / r.Height * uvr.Height);
        Vector2 Edge(float angle)
        {
            float dx = MathF.Sin(angle), dy = -MathF.Cos(angle);
            if (anticlockwise) dx = -dx;
            float t = MathF.Min(MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue, MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue);
            return center + new Vector2(dx, dy) * t;
        }
        float end = amount * MathF.Tau;
        // Corner angles of the rectangle, measured clockwise from the top.
        float ca = MathF.Atan2(hw, hh);
        Span<float> corners = stackalloc float[] { ca, MathF.PI - ca, MathF.PI + ca, MathF.Tau - ca };
        const int steps = 64;
        int n = 0;
        int ci = 0;
        for (int s = 0; s <= steps && n < fan.Length - 5; s++)
        {
            float a = MathF.Min(end, s * MathF.Tau / steps);
            while (ci < 4 && corners[ci] < a && corners[ci] < end) { fan[n++] = Edge(corners[ci]); ci++; }
            fan[n++] = Edge(a);
            if (a >= end) break;
        }
        var uc = UvOf(center);
        for (int i = 0; i + 1 < n; i++)
            batch.Triangle(center, uc, fan[i], UvOf(fan[i]), fan[i + 1], UvOf(fan[i + 1]), c);
    }

    void DrawButton(Button b, RectangleF r, float k, float alpha)
    {
        if (!b.DrawBackground) return;
        var col = b.CurrentColor;
        float radius = b.CornerRadius * k;
        bool pressed = b.IsHeld && b.Interactable;
        float lift = MathF.Max(1, 3 * k);
        if (!pressed && b.Shape != ImageShape.Ring)
            Rounded(r.Offset(0, lift).Inflate(lift * 1.5f), radius + lift * 3, Pm(new EColor(0, 0, 0, 0.28f), alpha), shadow: true);
        var face = pressed ? r.Offset(0, lift * 0.6f) : r;
        Shape(b.Shape, face, radius, Pm(col, alpha));
        if (b.Shape is ImageShape.Rounded or ImageShape.Rectangle && !pressed)
        {
            // A faint sheen on the upper half.
            batch.Clip = new RectangleF(face.X, face.Y, face.Width, face.Height * 0.5f);
            Shape(b.Shape, face, radius, Pm(new EColor(1, 1, 1, 0.09f), alpha));
            batch.Clip = null;
        }
    }

    void DrawSlider(Slider s, RectangleF r, float alpha)
    {
        float h = MathF.Max(4, r.Height * 0.32f);
        var track = new RectangleF(r.X, r.Center.Y - h / 2, r.Width, h);
        Rounded(track, h / 2, Pm(s.Track, alpha));
        float t = Math.Clamp(s.Normalized, 0, 1);
        if (t > 0) Rounded(new RectangleF(track.X, track.Y, MathF.Max(h, track.Width * t), h), h / 2, Pm(s.Interactable ? s.FillColor : new EColor(0.5f, 0.52f, 0.56f), alpha));
        float hr = MathF.Max(h, r.Height * 0.5f);
        var hc = new Vector2(r.X + r.Width * t, r.Center.Y);
        Circle(hc + new Vector2(0, 1.5f), hr * 1.08f, Pm(new EColor(0, 0, 0, 0.25f), alpha));
        Circle(hc, hr, Pm(s.Handle, alpha));
    }

    void DrawJoystick(Joystick j, RectangleF r, float alpha)
    {
        float rad = MathF.Min(r.Width, r.Height) / 2;
        var c = r.Center;
        Circle(c, rad, Pm(new EColor(0.1f, 0.12f, 0.16f, 0.35f), alpha));
        Circle(c, rad, Pm(new EColor(1, 1, 1, 0.55f), alpha), ring: true);
        var v = j.Value;
        var knob = c + new Vector2(v.X, -v.Y) * rad * 0.5f;
        Circle(knob, rad * 0.42f, Pm(new EColor(1, 1, 1, j.IsHeld ? 0.95f : 0.75f), alpha));
    }

    // ---- text ---------------------------------------------------------------------------------

    SpriteFontBase Font(bool isBold, int px)
    {
        var cache = isBold ? boldFonts : regularFonts;
        if (!cache.TryGetValue(px, out var f))
        {
            f = (isBold ? bold : regular).GetFont(px);
            cache[px] = f;
        }
        return f;
    }

    /// <summary>
    /// Glyphs of counting texts (clocks, counters) and every pair of them, for the font's kerning
    /// cache: drawn out of sight when a text first draws at a size, so the cache does not grow in
    /// the middle of play as the numbers first show.
    /// </summary>
    static readonly string CountingGlyphs = Pairs("0123456789:/[]%.,-+ ");

    static string Pairs(string glyphs)
    {
        var sb = new System.Text.StringBuilder(glyphs.Length * glyphs.Length * 2);
        foreach (var a in glyphs) foreach (var b in glyphs) sb.Append(a).Append(b);
        return sb.ToString();
    }
    static readonly Vector2 OffScreen = new(-8192, -8192);

    sealed class TextLayout
    {
        public string? Value;
        public int BasePx, Px;
        public bool Bold;
        public float Width, Height;
        public (int Start, int Length, float Width)[] Lines = Array.Empty<(int, int, float)>();
        public int LineCount;
        public float LineHeight;
        public SpriteFontBase? Warmed;
    }

    TextLayout Layout(Text t, int basePx, float width, float height)
    {
        var lay = layouts.GetValue(t, static _ => new TextLayout());
        if (ReferenceEquals(lay.Value, t.Value) && lay.BasePx == basePx && lay.Bold == t.Bold && MathF.Abs(lay.Width - width) < 0.5f && MathF.Abs(lay.Height - height) < 0.5f)
            return lay;
        lay.Value = t.Value; lay.BasePx = basePx; lay.Bold = t.Bold; lay.Width = width; lay.Height = height;
        // A text that changes while shown (a clock) is laid out again without garbage: the lines
        // go into a list kept for the purpose and the layout's own array, grown only when short.
        var lines = layoutLines;
        int px = basePx;
        int minPx = Math.Max(7, (int)(basePx * 0.6f));
        while (true)
        {
            var font = Font(t.Bold, px);
            lines.Clear();
            Wrap(t.Value ?? "", font, width, lines, measured);
            float total = lines.Count * font.LineHeight;
            if (total <= height * 1.08f || px <= minPx || height <= 0) { lay.LineHeight = font.LineHeight; break; }
            px = Math.Max(minPx, (int)(px * 0.9f));
        }
        lay.Px = px;
        if (lay.Lines.Length < lines.Count) lay.Lines = new (int, int, float)[lines.Count];
        lines.CopyTo(lay.Lines);
        lay.LineCount = lines.Count;
        return lay;
    }

    readonly List<(int, int, float)> layoutLines = new();
    readonly System.Text.StringBuilder measured = new();

    static void Wrap(string s, SpriteFontBase font, float width, List<(int, int, float)> lines, System.Text.StringBuilder measured)
    {
        int start = 0;
        while (start <= s.Length)
        {
            int nl = s.IndexOf('\n', start);
            int end = nl < 0 ? s.Length : nl;
            WrapParagraph(s, start, end, font, width, lines, measured);
            if (nl < 0) break;
            start = nl + 1;
        }
    }

    static void WrapParagraph(string s, int start, int end, SpriteFontBase font, float width, List<(int, int, float)> lines, System.Text.StringBuilder measured)
    {
        float Measure(int a, int b) => b <= a ? 0 : font.MeasureString(measured.Clear().Append(s, a, b - a)).X;
        if (width <= 1 || Measure(start, end) <= width) { lines.Add((start, end - start, Measure(start, end))); return; }
        int lineStart = start;
        while (lineStart < end)
        {
            int best = -1;
            for (int i = lineStart + 1; i <= end; i++)
            {
                if (i < end && s[i] != ' ') continue;
                if (Measure(lineStart, i) <= width || best < 0) best = i;
                else break;
                if (i == end) break;
            }
            if (best <= lineStart) best = end;
            lines.Add((lineStart, best - lineStart, Measure(lineStart, best)));
            lineStart = best;
            while (lineStart < end && s[lineStart] == ' ') lineStart++;
        }
    }

    void DrawText(Text t, RectangleF r, float k, float alpha)
    {
        if (string.IsNullOrEmpty(t.Value)) return;
        int basePx = Math.Clamp((int)MathF.Round(t.FontSize * k * t.DrawScale.Y), 6, 400);
        var lay = Layout(t, basePx, r.Width, r.Height);
        var font = Font(t.Bold, lay.Px);
        batch.Use(t.Bold ? boldAtlas : regularAtlas);
        if (lay.Warmed != font) { lay.Warmed = font; font.DrawText(batch, CountingGlyphs, OffScreen, XColor.Transparent); }
        float lh = lay.LineHeight;
        float total = lay.LineCount * lh;
        int col = (int)t.Alignment % 3, row = (int)t.Alignment / 3;
        float y = row switch { 0 => r.Y, 1 => r.Center.Y - total / 2, _ => r.Bottom - total };
        var color = Pm(t.Color, alpha);
        var shadow = Pm(new EColor(0, 0, 0, 0.5f * t.Color.A), alpha);
        float off = MathF.Max(1f, lay.Px / 16f);
        for (int i = 0; i < lay.LineCount; i++, y += lh)
        {
            var (start, len, w) = lay.Lines[i];
            if (len == 0) continue;
            float x = col switch { 0 => r.X, 1 => r.Center.X - w / 2, _ => r.Right - w };
            var seg = new StringSegment(t.Value, start, len);
            var pos = new Vector2(MathF.Round(x), MathF.Round(y));
            if (t.Shadow) font.DrawText(batch, seg, pos + new Vector2(off * 0.6f, off), shadow);
            font.DrawText(batch, seg, pos, color);
        }
    }

    public void Dispose()
    {
        batch.Dispose();
        regular.Dispose(); bold.Dispose();
        regularAtlas.Dispose(); boldAtlas.Dispose();
    }
}
