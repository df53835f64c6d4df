using System.Numerics;
using Curbside.Engine.Core;

namespace Curbside.Engine.UI;

/// <summary>
/// Lines and filled triangles in a widget's own space (canvas units from its top-left corner),
/// drawn in the order given: a map's roads and route at any angle, a heading arrow. The owner
/// refills the lists each frame; they keep their room, so refilling makes no garbage.
/// </summary>
public sealed class MapStrokes : Widget
{
    public readonly record struct Stroke(Vector2 A, Vector2 B, float Width, Color Color);
    public readonly record struct Triangle(Vector2 A, Vector2 B, Vector2 C, Color Color);

    public List<Stroke> Strokes { get; private set; } = new(128);
    public List<Triangle> Triangles { get; private set; } = new(8);

    public MapStrokes() => RaycastTarget = false;

    // A copy draws its own lines.
    protected override void OnCloned(Behaviour original) { Strokes = new(128); Triangles = new(8); }

    public void Clear() { Strokes.Clear(); Triangles.Clear(); }

    /// <summary>
    /// Adds the part of the line from <paramref name="a"/> to <paramref name="b"/> that lies inside
    /// the widget (kept half the line's width from its edges); false when none of it does.
    /// </summary>
    public bool Line(Vector2 a, Vector2 b, float width, Color color)
    {
        float m = width / 2;
        if (!Clip(ref a, ref b, m, m, Size.X - m, Size.Y - m)) return false;
        Strokes.Add(new Stroke(a, b, width, color));
        return true;
    }

    public void Fill(Vector2 a, Vector2 b, Vector2 c, Color color) => Triangles.Add(new Triangle(a, b, c, color));

    /// <summary>Cuts a segment to a rectangle (Liang and Barsky's clipping).</summary>
    public static bool Clip(ref Vector2 a, ref Vector2 b, float x0, float y0, float x1, float y1)
    {
        if (x1 <= x0 || y1 <= y0) return false;
        float t0 = 0, t1 = 1;
        var d = b - a;
        if (!Edge(-d.X, a.X - x0, ref t0, ref t1) || !Edge(d.X, x1 - a.X, ref t0, ref t1)
            || !Edge(-d.Y, a.Y - y0, ref t0, ref t1) || !Edge(d.Y, y1 - a.Y, ref t0, ref t1)) return false;
        var start = a;
        if (t1 < 1) b = start + d * t1;
        if (t0 > 0) a = start + d * t0;
        return true;
    }

    static bool Edge(float p, float q, ref float t0, ref float t1)
    {
        if (MathF.Abs(p) < 1e-9f) return q >= 0;
        float t = q / p;
        if (p < 0) { if (t > t1) return false; if (t > t0) t0 = t; }
        else { if (t < t0) return false; if (t < t1) t1 = t; }
        return true;
    }
}
