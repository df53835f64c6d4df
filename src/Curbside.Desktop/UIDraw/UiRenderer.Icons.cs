/*
 * Paints one of the UI's icons into a given rectangle, picked by enum value. A case lays out its
 * parts as fractions of a square, with y running downward, so an icon scales with its box. Parts
 * go down back to front: a later one covers an earlier one, so keyholes, doors and hubs are a
 * darker shade painted on top, not gaps. Partial rings are whole rings drawn while the batch's
 * clip is narrowed, and the clip is cleared before any other part is drawn.
 */
using Curbside.Engine.UI;
using Microsoft.Xna.Framework;
using XColor = Microsoft.Xna.Framework.Color;

namespace Curbside.Desktop.UIDraw;

// The icons, drawn from the shapes the rest of the renderer draws (discs, fans, bars, rounded boxes).
internal sealed partial class UiRenderer
{
    void DrawIcon(UiIcon icon, RectangleF r, XColor c)
    {
        // The shorter side sets the scale and the square is centred: a 60 by 40 box gives s = 40,
        // starting 10 pixels in from the left.
        float s = MathF.Min(r.Width, r.Height);
        var o = r.Center - new Vector2(s / 2);
        Vector2 P(float x, float y) => o + new Vector2(x * s, y * s);
        // Alpha stays as it is because the batch takes premultiplied colours: lowering only the
        // channels keeps them within alpha, so the shade is as opaque as c. A channel of 200
        // becomes 144.
        var dark = new XColor((byte)(c.R * 0.72f), (byte)(c.G * 0.72f), (byte)(c.B * 0.72f), c.A);
        // Twelve is what the star needs: centre, ten corners and the first corner again. Cases
        // with fewer points must pass a slice, or the fan would take in slots they never filled.
        Span<Vector2> pts = stackalloc Vector2[12];
        switch (icon)
        {
            case UiIcon.Coin:
                Circle(P(0.5f, 0.5f), s * 0.48f, dark);
                // Sitting 0.03 higher and being smaller, the face leaves a rim of 0.01 at the top
                // and 0.07 at the bottom, which reads as the coin's thickness.
                Circle(P(0.5f, 0.47f), s * 0.44f, c);
                Circle(P(0.5f, 0.47f), s * 0.34f, dark, ring: true);
                Bar(P(0.5f, 0.33f), P(0.5f, 0.61f), s * 0.09f, dark);
                break;
            case UiIcon.Clock:
                Circle(P(0.5f, 0.5f), s * 0.48f, c, ring: true);
                Bar(P(0.5f, 0.5f), P(0.5f, 0.22f), s * 0.08f, c);
                Bar(P(0.5f, 0.5f), P(0.7f, 0.6f), s * 0.08f, c);
                break;
            case UiIcon.Lock:
                // Keeps the ring only down to 0.48 of the square, for the shackle. The body starts
                // at 0.44, so it covers the cut edge.
                batch.Clip = new RectangleF(r.X - s, o.Y - s, r.Width + 2 * s, s * 0.48f + s);
                Circle(P(0.5f, 0.42f), s * 0.27f, c, ring: true);
                batch.Clip = null;
                // The shackle's legs line up with the ring's outer edges, 0.5 - 0.27 = 0.23 and
                // 0.77, and run down to 0.46, into the body.
                Rect(new RectangleF(P(0.23f, 0.32f).X, P(0.23f, 0.32f).Y, s * 0.07f, s * 0.14f), c);
                Rect(new RectangleF(P(0.70f, 0.32f).X, P(0.70f, 0.32f).Y, s * 0.07f, s * 0.14f), c);
                Rounded(new RectangleF(P(0.14f, 0.44f).X, P(0.14f, 0.44f).Y, s * 0.72f, s * 0.52f), s * 0.08f, c);
                Circle(P(0.5f, 0.66f), s * 0.07f, dark);
                break;
            case UiIcon.Pause:
                Rounded(new RectangleF(P(0.22f, 0.15f).X, P(0.22f, 0.15f).Y, s * 0.2f, s * 0.7f), s * 0.05f, c);
                Rounded(new RectangleF(P(0.58f, 0.15f).X, P(0.58f, 0.15f).Y, s * 0.2f, s * 0.7f), s * 0.05f, c);
                break;
            case UiIcon.Play:
                pts[0] = P(0.28f, 0.15f); pts[1] = P(0.85f, 0.5f); pts[2] = P(0.28f, 0.85f);
                Fan(pts[..3], c);
                break;
            case UiIcon.Star:
                for (int i = 0; i < 10; i++)
                {
                    // Corners come every 36 degrees, clockwise from straight up, alternating tip
                    // and notch: i = 0 gives (0.5, 0.06), i = 1 about (0.62, 0.38).
                    float a = i * MathF.PI / 5, rad = i % 2 == 0 ? 0.48f : 0.2f;
                    pts[i + 1] = P(0.5f + MathF.Sin(a) * rad, 0.54f - MathF.Cos(a) * rad);
                }
                // The fan turns about the centre, and repeating the first corner closes its last
                // wedge.
                pts[0] = P(0.5f, 0.54f); pts[11] = pts[1];
                Fan(pts, c);
                break;
            case UiIcon.Check:
                Bar(P(0.18f, 0.52f), P(0.42f, 0.76f), s * 0.13f, c);
                Bar(P(0.42f, 0.76f), P(0.84f, 0.26f), s * 0.13f, c);
                break;
            case UiIcon.Cross:
                Bar(P(0.22f, 0.22f), P(0.78f, 0.78f), s * 0.13f, c);
                Bar(P(0.78f, 0.22f), P(0.22f, 0.78f), s * 0.13f, c);
                break;
            case UiIcon.Heart:
                Circle(P(0.32f, 0.38f), s * 0.2f, c); Circle(P(0.68f, 0.38f), s * 0.2f, c);
                // Fanned from the bottom tip; the upper corners lie inside the two discs, which
                // round off the top.
                pts[0] = P(0.5f, 0.9f); pts[1] = P(0.13f, 0.46f); pts[2] = P(0.5f, 0.4f); pts[3] = P(0.87f, 0.46f);
                Fan(pts[..4], c);
                break;
            case UiIcon.Home:
                pts[0] = P(0.5f, 0.1f); pts[1] = P(0.92f, 0.5f); pts[2] = P(0.08f, 0.5f);
                Fan(pts[..3], c);
                Rect(new RectangleF(P(0.2f, 0.48f).X, P(0.2f, 0.48f).Y, s * 0.6f, s * 0.42f), c);
                Rect(new RectangleF(P(0.42f, 0.64f).X, P(0.42f, 0.64f).Y, s * 0.16f, s * 0.26f), dark);
                break;
            case UiIcon.Gear:
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4;
                    Bar(P(0.5f, 0.5f), P(0.5f + MathF.Sin(a) * 0.4f, 0.5f - MathF.Cos(a) * 0.4f), s * 0.16f, c);
                }
                // Hides the spokes' inner ends, so only what reaches past 0.33 shows as teeth.
                Circle(P(0.5f, 0.5f), s * 0.33f, c);
                Circle(P(0.5f, 0.5f), s * 0.13f, dark);
                break;
            case UiIcon.Sound:
            case UiIcon.Mute:
                Rect(new RectangleF(P(0.1f, 0.36f).X, P(0.1f, 0.36f).Y, s * 0.18f, s * 0.28f), c);
                pts[0] = P(0.2f, 0.5f); pts[1] = P(0.5f, 0.14f); pts[2] = P(0.5f, 0.86f);
                Fan(pts[..3], c);
                if (icon == UiIcon.Mute)
                {
                    Bar(P(0.62f, 0.36f), P(0.88f, 0.64f), s * 0.08f, c);
                    Bar(P(0.88f, 0.36f), P(0.62f, 0.64f), s * 0.08f, c);
                }
                else
                {
                    // Clips shapes to the right of 0.56, turning the two rings into sound waves
                    // clear of the speaker, whose cone ends at 0.5.
                    batch.Clip = new RectangleF(P(0.56f, 0).X, r.Y - s, s, r.Height + 2 * s);
                    Circle(P(0.5f, 0.5f), s * 0.22f, c, ring: true);
                    Circle(P(0.5f, 0.5f), s * 0.38f, c, ring: true);
                    batch.Clip = null;
                }
                break;
            case UiIcon.Left:
                pts[0] = P(0.12f, 0.5f); pts[1] = P(0.55f, 0.12f); pts[2] = P(0.55f, 0.88f);
                Fan(pts[..3], c);
                // The shaft starts at 0.5, inside the head that ends at 0.55, so no seam shows
                // between them.
                Rect(new RectangleF(P(0.5f, 0.4f).X, P(0.5f, 0.4f).Y, s * 0.38f, s * 0.2f), c);
                break;
            case UiIcon.Right:
                pts[0] = P(0.88f, 0.5f); pts[1] = P(0.45f, 0.88f); pts[2] = P(0.45f, 0.12f);
                Fan(pts[..3], c);
                Rect(new RectangleF(P(0.12f, 0.4f).X, P(0.12f, 0.4f).Y, s * 0.38f, s * 0.2f), c);
                break;
            case UiIcon.Up:
                pts[0] = P(0.5f, 0.1f); pts[1] = P(0.9f, 0.55f); pts[2] = P(0.1f, 0.55f);
                Fan(pts[..3], c);
                Rect(new RectangleF(P(0.4f, 0.5f).X, P(0.4f, 0.5f).Y, s * 0.2f, s * 0.4f), c);
                break;
            case UiIcon.Down:
                pts[0] = P(0.5f, 0.9f); pts[1] = P(0.1f, 0.45f); pts[2] = P(0.9f, 0.45f);
                Fan(pts[..3], c);
                Rect(new RectangleF(P(0.4f, 0.1f).X, P(0.4f, 0.1f).Y, s * 0.2f, s * 0.4f), c);
                break;
            case UiIcon.Retry:
                // First pass: the ring's lower half, from 0.48 down.
                batch.Clip = new RectangleF(r.X - s, P(0, 0.5f).Y - s * 0.02f, r.Width + 2 * s, s);
                Circle(P(0.5f, 0.5f), s * 0.38f, c, ring: true);
                // Second pass: in a square box, the upper left quarter, down to 0.52. The small
                // overlap with the first pass avoids a gap, and the upper right quarter stays open
                // for the arrowhead.
                batch.Clip = new RectangleF(r.X - s, r.Y - s, P(0.5f, 0).X - r.X + s, s * 1.52f);
                Circle(P(0.5f, 0.5f), s * 0.38f, c, ring: true);
                batch.Clip = null;
                pts[0] = P(0.5f, 0.02f); pts[1] = P(0.74f, 0.14f); pts[2] = P(0.5f, 0.28f);
                Fan(pts[..3], c);
                break;
            case UiIcon.Menu:
                // Bars start at 0.2, 0.46 and 0.72; a corner radius of half their height rounds
                // the ends fully.
                for (int i = 0; i < 3; i++) Rounded(new RectangleF(P(0.14f, 0.2f + i * 0.26f).X, P(0.14f, 0.2f + i * 0.26f).Y, s * 0.72f, s * 0.12f), s * 0.06f, c);
                break;
            case UiIcon.Person:
                Circle(P(0.5f, 0.28f), s * 0.18f, c);
                Rounded(new RectangleF(P(0.2f, 0.52f).X, P(0.2f, 0.52f).Y, s * 0.6f, s * 0.42f), s * 0.2f, c);
                break;
            case UiIcon.Car:
                Rounded(new RectangleF(P(0.06f, 0.42f).X, P(0.06f, 0.42f).Y, s * 0.88f, s * 0.28f), s * 0.08f, c);
                Rounded(new RectangleF(P(0.24f, 0.24f).X, P(0.24f, 0.24f).Y, s * 0.5f, s * 0.24f), s * 0.08f, c);
                Circle(P(0.28f, 0.72f), s * 0.11f, dark); Circle(P(0.72f, 0.72f), s * 0.11f, dark);
                break;
            case UiIcon.Trophy:
                Rounded(new RectangleF(P(0.24f, 0.12f).X, P(0.24f, 0.12f).Y, s * 0.52f, s * 0.42f), s * 0.2f, c);
                Circle(P(0.22f, 0.3f), s * 0.13f, c, ring: true); Circle(P(0.78f, 0.3f), s * 0.13f, c, ring: true);
                Rect(new RectangleF(P(0.44f, 0.5f).X, P(0.44f, 0.5f).Y, s * 0.12f, s * 0.22f), c);
                Rounded(new RectangleF(P(0.28f, 0.72f).X, P(0.28f, 0.72f).Y, s * 0.44f, s * 0.14f), s * 0.04f, c);
                break;
            case UiIcon.Pin:
                Circle(P(0.5f, 0.36f), s * 0.3f, c);
                // At height 0.5 the disc is about 0.265 wide to each side, so the point's corners,
                // 0.26 out, stay just inside it and the outline has no step.
                pts[0] = P(0.5f, 0.95f); pts[1] = P(0.24f, 0.5f); pts[2] = P(0.76f, 0.5f);
                Fan(pts[..3], c);
                Circle(P(0.5f, 0.36f), s * 0.12f, dark);
                break;
            default:
                // A value with no case of its own shows as a plain disc.
                Circle(P(0.5f, 0.5f), s * 0.45f, c);
                break;
        }
    }
}
