/*
 * Turns a vehicle kind and its paint into a flat list of simple meshes for the renderer. Each kind
 * has one shared look, and BuildParts hands its kind to the static Parts, which takes the body
 * size from the catalogue and writes boxes, wedges and cylinders into the caller's span. Every
 * helper that adds parts takes the next free index and returns the advanced one, so the final
 * value is the number of parts written. Nothing is kept between calls; the detail flag drops small
 * parts, and the lights flag changes only the headlights' glow.
 */
using System.Numerics;
using Curbside.Engine.Core;
using Curbside.Engine.Rendering;

namespace Curbside.Content.Vehicles;

/// <summary>
/// The game's vehicles as drawn: one look per kind, built from simple meshes with wheels on the
/// ground at the object's origin and the nose towards +Z, in the size of the kind's body
/// (<see cref="VehicleCatalogue.HandlingOf"/>), painted in the model's body and accent colours.
/// </summary>
public sealed class VehicleBodyLook : VehicleLook
{
    /// <summary>
    /// Indexed by the enum's number, which works because the kinds run from 0 without gaps: Taxi is
    /// 4 and finds looks[4]. Static fields are set in the order written, so the constructor runs
    /// before the colours below have values and must not read them.
    /// </summary>
    static readonly VehicleBodyLook[] looks = Enum.GetValues<VehicleKind>().Select(k => new VehicleBodyLook(k)).ToArray();

    /// <summary>The one look of <paramref name="kind"/> (the renderer shares meshes between models with the same look and paint).</summary>
    public static VehicleBodyLook For(VehicleKind kind) => looks[(int)kind];

    VehicleBodyLook(VehicleKind kind) => Kind = kind;

    public VehicleKind Kind { get; }

    public override Vector3 Size => VehicleCatalogue.HandlingOf(Kind).Size;

    /// <summary>
    /// Must stay above CabinGlass, whose initialiser reads it.
    /// </summary>
    static readonly Color Glass = Color.Hex("#27384A");
    /// <summary>Side and rear windows of the cabins: tinted but see-through, so seated passengers show from the chase camera.</summary>
    static readonly Color CabinGlass = Glass.WithAlpha(0.45f);
    static readonly Color Tyre = Color.Hex("#1C1D21");
    static readonly Color Hub = Color.Hex("#B8BEC7");
    static readonly Color Trim = Color.Hex("#33363D");
    static readonly Color HeadLight = Color.Hex("#FFF6D8");
    static readonly Color TailLight = Color.Hex("#E0302A");
    static readonly Color ShadowColor = new(0, 0, 0, 0.28f);

    public override int BuildParts(Color body, Color accent, bool lightsOn, bool detail, bool shadow, Span<RenderPart> parts) =>
        Parts(Kind, body, accent, lightsOn, detail, shadow, parts);

    /// <summary>
    /// Returns how many entries of the span were filled, from index 0. The span needs room for the
    /// fullest case, the limousine with detail and shadow, at 31 parts; a shorter one throws on the
    /// index.
    /// </summary>
    public static int Parts(VehicleKind kind, Color body, Color accent, bool lightsOn, bool detail, bool shadow, Span<RenderPart> p)
    {
        var size = VehicleCatalogue.HandlingOf(kind).Size;
        float w = size.X, h = size.Y, l = size.Z;
        int n = 0;
        // Reaches the headlights only: tail lights and the taxi's roof sign have fixed glows, so
        // they look the same by day and night.
        float glow = lightsOn ? 0.9f : 0.2f;
        // Lifted 0.03 off the ground so the two surfaces don't fight for the same depth, and
        // larger than the body so that a rim shows around it.
        if (shadow) p[n++] = RenderPart.Make(MeshKind.Plane, new(0, 0.03f, 0), new(w * 1.15f, 1, l * 1.08f), ShadowColor);

        switch (kind)
        {
            case VehicleKind.GolfCart:
                {
                    float r = 0.23f;
                    // Spans heights 0.25 to 0.59; the nose wedge and the seat both start at 0.59,
                    // so raising this box means moving them too.
                    p[n++] = RenderPart.Make(MeshKind.Box, new(0, 0.42f, 0), new(w, 0.34f, l), body);
                    p[n++] = RenderPart.Make(MeshKind.Wedge, new(0, 0.73f, l * 0.36f), new(w * 0.96f, 0.28f, l * 0.26f), body);
                    p[n++] = RenderPart.Make(MeshKind.Box, new(0, 0.66f, -0.15f), new(w * 0.9f, 0.14f, 0.6f), accent);
                    p[n++] = RenderPart.Make(MeshKind.Box, new(0, 0.92f, -0.46f), new(w * 0.9f, 0.44f, 0.12f), accent);
                    p[n++] = RenderPart.Make(MeshKind.Box, new(0, h - 0.04f, -0.05f), new(w * 1.04f, 0.08f, l * 0.78f), accent);
                    // Four roof posts. With h at 1.85 each runs from 0.575 to 1.825, its ends
                    // buried slightly in the floor box and the roof so no gap shows.
                    for (int sx = -1; sx <= 1; sx += 2)
                        for (int sz = -1; sz <= 1; sz += 2)
                            p[n++] = RenderPart.Make(MeshKind.Box, new(sx * (w / 2 - 0.08f), (h + 0.55f) / 2, sz > 0 ? l * 0.28f : -l * 0.36f), new(0.05f, h - 0.6f, 0.05f), Trim);
                    p[n++] = RenderPart.Make(MeshKind.Box, new(0, 1.2f, l * 0.28f), new(w * 0.9f, 0.6f, 0.03f), Glass.WithAlpha(0.55f));
                    n = Wheels(p, n, w, r, l * 0.33f, -l * 0.33f, 0.2f, detail);
                    // The cart has its own headlights here instead of calling Lights, so it has no
                    // tail lights, and without detail no lights at all.
                    if (detail)
                    {
                        for (int sx = -1; sx <= 1; sx += 2)
                            p[n++] = RenderPart.Make(MeshKind.Box, new(sx * w * 0.3f, 0.5f, l / 2 + 0.01f), new(0.16f, 0.08f, 0.03f), HeadLight, glow);
                    }
                    break;
                }
            case VehicleKind.Van:
            case VehicleKind.Bus:
                {
                    bool bus = kind == VehicleKind.Bus;
                    float r = bus ? 0.5f : 0.36f;
                    // The floor hangs a little below the axle height r, so the body hides the
                    // upper part of the wheels: 0.324 for the van, 0.45 for the bus.
                    float bottom = r * 0.9f;
                    p[n++] = RenderPart.Make(MeshKind.Box, new(0, (bottom + h) / 2, -0.02f * l), new(w, h - bottom, l * 0.96f), body);
                    // Windscreen, side windows and a stripe.
                    p[n++] = RenderPart.Make(MeshKind.Box, new(0, h * 0.72f, l * 0.46f + 0.02f), new(w * 0.9f, h * 0.3f, 0.06f), Glass);
                    // One box right through the body, 0.02 proud on each side; at equal width its
                    // faces would lie in the body's own and flicker. The stripe below stands out
                    // by 0.015 for the same reason.
                    p[n++] = RenderPart.Make(MeshKind.Box, new(0, h * 0.72f, -0.02f * l + (bus ? 0.3f : 0.4f)), new(w + 0.04f, h * 0.26f, l * (bus ? 0.8f : 0.5f)), CabinGlass);
                    p[n++] = RenderPart.Make(MeshKind.Box, new(0, bottom + 0.35f, -0.02f * l), new(w + 0.03f, 0.14f, l * 0.9f), accent);
                    p[n++] = RenderPart.Make(MeshKind.Box, new(0, bottom + 0.05f, l * 0.47f), new(w * 1.02f, 0.22f, 0.12f), Trim);
                    p[n++] = RenderPart.Make(MeshKind.Box, new(0, bottom + 0.05f, -l * 0.5f), new(w * 1.02f, 0.22f, 0.12f), Trim);
                    n = Wheels(p, n, w, r, l * (bus ? 0.32f : 0.33f), -l * (bus ? 0.3f : 0.32f), bus ? 0.32f : 0.24f, detail);
                    n = Lights(p, n, w, bottom + 0.35f, l * 0.47f + 0.04f, -l * 0.5f - 0.03f, glow, detail);
                    break;
                }
            // Also catches a kind with no case of its own.
            default:
                {
                    // Cars, the taxi and the limousine share one shape; the limousine is long and low.
                    bool limo = kind == VehicleKind.Limousine;
                    float r = 0.33f;
                    // Fixed heights, so a kind's own height alters only the cabin: the limousine,
                    // 1.45 high, has glass from 0.78 to 1.39.
                    float bottom = 0.28f, belt = 0.78f;
                    float cabinLen = limo ? l * 0.62f : l * 0.5f, cabinZ = limo ? -0.25f : -0.2f;
                    p[n++] = RenderPart.Make(MeshKind.Box, new(0, (bottom + belt) / 2, 0), new(w, belt - bottom, l), body);
                    // Cabin: glass with a body-coloured roof; wedges for the sloping screens.
                    float cabinTop = h - 0.06f;
                    p[n++] = RenderPart.Make(MeshKind.Box, new(0, (belt + cabinTop) / 2, cabinZ), new(w * 0.86f, cabinTop - belt, cabinLen), CabinGlass);
                    // Reaches 0.02 below the top of the glass, which closes the joint.
                    p[n++] = RenderPart.Make(MeshKind.Box, new(0, h - 0.04f, cabinZ), new(w * 0.84f, 0.08f, cabinLen * 0.98f), body);
                    // The offset is half the wedge's depth, so it starts where the cabin ends;
                    // change the two together. The rear one follows the same rule with 0.2 and
                    // 0.4, and is turned half round so that it slopes down to the tail.
                    p[n++] = RenderPart.Make(MeshKind.Wedge, new(0, (belt + cabinTop) / 2, cabinZ + cabinLen / 2 + 0.25f), new(w * 0.86f, cabinTop - belt, 0.5f), Glass);
                    p[n++] = RenderPart.Make(MeshKind.Wedge, new(0, (belt + cabinTop) / 2, cabinZ - cabinLen / 2 - 0.2f), new(w * 0.86f, cabinTop - belt, 0.4f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), CabinGlass);
                    if (detail)
                    {
                        // Pillars between the windows.
                        for (int sx = -1; sx <= 1; sx += 2)
                        {
                            p[n++] = RenderPart.Make(MeshKind.Box, new(sx * w * 0.43f, (belt + cabinTop) / 2, cabinZ), new(0.04f, cabinTop - belt, 0.1f), body);
                            // The limousine's extra pillars stand a quarter of the cabin's length
                            // either side of the middle one, about 1.02 away.
                            if (limo) p[n++] = RenderPart.Make(MeshKind.Box, new(sx * w * 0.43f, (belt + cabinTop) / 2, cabinZ - cabinLen * 0.25f), new(0.04f, cabinTop - belt, 0.1f), body);
                            if (limo) p[n++] = RenderPart.Make(MeshKind.Box, new(sx * w * 0.43f, (belt + cabinTop) / 2, cabinZ + cabinLen * 0.25f), new(0.04f, cabinTop - belt, 0.1f), body);
                        }
                    }
                    // Bumpers.
                    p[n++] = RenderPart.Make(MeshKind.Box, new(0, bottom + 0.1f, l / 2 + 0.04f), new(w * 1.01f, 0.18f, 0.12f), Trim);
                    p[n++] = RenderPart.Make(MeshKind.Box, new(0, bottom + 0.1f, -l / 2 - 0.04f), new(w * 1.01f, 0.18f, 0.12f), Trim);
                    if (kind == VehicleKind.Taxi)
                    {
                        p[n++] = RenderPart.Make(MeshKind.Box, new(0, h + 0.1f, cabinZ), new(0.5f, 0.16f, 0.22f), Color.Hex("#FFF3B0"), 0.7f);
                        p[n++] = RenderPart.Make(MeshKind.Box, new(0, (bottom + belt) / 2, 0), new(w + 0.02f, 0.12f, l * 0.6f), Trim);
                    }
                    // The only use of the accent colour in this case: a car or taxi looks the same
                    // whatever accent is passed.
                    if (limo && detail)
                        p[n++] = RenderPart.Make(MeshKind.Box, new(0, belt + 0.01f, 0), new(w + 0.01f, 0.03f, l * 0.96f), accent);
                    n = Wheels(p, n, w, r, l * 0.34f, -l * 0.34f, 0.24f, detail);
                    // A second rear axle, at -1.32 on the 6.6 long body against -2.24 for the last
                    // one, which leaves the 0.66 wide tyres clear of each other.
                    if (limo && detail) n = WheelPair(p, n, w, r, -l * 0.2f, 0.24f, detail);
                    n = Lights(p, n, w, belt - 0.14f, l / 2 + 0.01f, -l / 2 - 0.01f, glow, detail);
                    break;
                }
        }
        return n;
    }

    static int Wheels(Span<RenderPart> p, int n, float w, float r, float front, float back, float width, bool detail)
    {
        n = WheelPair(p, n, w, r, front, width, detail);
        return WheelPair(p, n, w, r, back, width, detail);
    }

    static int WheelPair(Span<RenderPart> p, int n, float w, float r, float z, float width, bool detail)
    {
        // The cylinder stands upright, so a quarter turn about Z lays it along the axle; its Y
        // scale then becomes the tyre's width.
        var axle = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        for (int sx = -1; sx <= 1; sx += 2)
        {
            // Puts the tyre's outer face 0.02 outside the body whatever its width: for w 1.9 and
            // width 0.24 the centre is at 0.85 and the face at 0.97.
            float x = sx * (w / 2 - width / 2 + 0.02f);
            p[n++] = RenderPart.Make(MeshKind.Cylinder, new(x, r, z), new(2 * r, width, 2 * r), axle, Tyre);
            // Half the tyre's diameter, and pushed outwards by sx so that it shows on the outer
            // face of either wheel.
            if (detail) p[n++] = RenderPart.Make(MeshKind.Cylinder, new(x + sx * (width / 2 + 0.005f), r, z), new(r, 0.02f, r), axle, Hub);
        }
        return n;
    }

    /// <summary>
    /// Headlights are written even without detail, tail lights only with it, so this adds two or
    /// four parts.
    /// </summary>
    static int Lights(Span<RenderPart> p, int n, float w, float y, float front, float back, float glow, bool detail)
    {
        for (int sx = -1; sx <= 1; sx += 2)
        {
            p[n++] = RenderPart.Make(MeshKind.Box, new(sx * w * 0.34f, y, front), new(w * 0.2f, 0.12f, 0.05f), HeadLight, glow);
            if (detail) p[n++] = RenderPart.Make(MeshKind.Box, new(sx * w * 0.36f, y, back), new(w * 0.18f, 0.1f, 0.05f), TailLight, 0.6f);
        }
        return n;
    }
}
