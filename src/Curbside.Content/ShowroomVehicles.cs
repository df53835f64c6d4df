using System.Numerics;
using Curbside.Engine;

namespace Curbside.Content;

/// <summary>
/// The showroom's four vehicles, built from coloured mesh parts, nose towards +Z and wheels on the
/// ground at the object's origin: the city taxi, the golf cart, the limousine and the airport van.
/// </summary>
public static class ShowroomVehicles
{
    public static readonly string[] Names = { "CITY TAXI", "GOLF CART", "LIMOUSINE", "AIRPORT VAN" };

    static readonly Color Glass = Color.Hex("#22364A");
    static readonly Color Tyre = Color.Hex("#1B1D22");
    static readonly Color Hub = Color.Hex("#B9BFC8");
    static readonly Color Trim = Color.Hex("#30333A");
    static readonly Color Chrome = Color.Hex("#D5DAE1");
    static readonly Color HeadLight = Color.Hex("#FFF4D0");
    static readonly Color TailLight = Color.Hex("#E0302A");

    /// <summary>Builds the vehicle of showroom position <paramref name="position"/> (0 to 3) under <paramref name="parent"/>.</summary>
    public static SceneObject Build(SceneObject parent, int position) => position switch
    {
        0 => Taxi(parent),
        1 => GolfCart(parent),
        2 => Limousine(parent),
        _ => AirportVan(parent),
    };

    public static SceneObject Taxi(SceneObject parent)
    {
        var v = parent.World.CreateObject("Taxi", parent);
        var body = Color.Hex("#FFC83D");
        const float w = 1.8f, l = 4.3f;
        Part(v, "Body", MeshKind.Box, body, new(0, 0.62f, 0), new(w, 0.62f, l));
        Part(v, "Cabin", MeshKind.Box, Glass, new(0, 1.2f, -0.25f), new(w * 0.88f, 0.56f, 2.0f));
        Part(v, "Windscreen", MeshKind.Wedge, Glass, new(0, 1.2f, 1.0f), new(w * 0.88f, 0.56f, 0.5f));
        Part(v, "Rear Window", MeshKind.Wedge, Glass, new(0, 1.2f, -1.5f), new(w * 0.88f, 0.56f, 0.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        Part(v, "Roof", MeshKind.Box, body, new(0, 1.5f, -0.25f), new(w * 0.9f, 0.07f, 2.0f));
        Part(v, "Roof Sign", MeshKind.Box, Color.Hex("#FFF3C4"), new(0, 1.64f, -0.25f), new(0.75f, 0.22f, 0.32f), emissive: 0.5f);
        for (int side = -1; side <= 1; side += 2)
            for (int i = 0; i < 8; i++)
                Part(v, $"Checker {side} {i}", MeshKind.Box, i % 2 == 0 ? Color.Hex("#111318") : Color.Hex("#F2F2F2"),
                    new(side * (w / 2 + 0.005f), 0.76f, -1.4f + i * 0.4f), new(0.02f, 0.14f, 0.4f));
        Bumpers(v, w, l);
        Lights(v, w, l, 0.7f);
        Wheels(v, w, l * 0.32f, -l * 0.32f, 0.36f);
        return v;
    }

    public static SceneObject GolfCart(SceneObject parent)
    {
        var v = parent.World.CreateObject("Golf Cart", parent);
        var body = Color.Hex("#F4F4EE");
        var canopy = Color.Hex("#2F8F57");
        const float w = 1.3f, l = 2.6f;
        Part(v, "Body", MeshKind.Box, body, new(0, 0.45f, 0), new(w, 0.34f, l));
        Part(v, "Nose", MeshKind.Wedge, body, new(0, 0.76f, l * 0.36f), new(w * 0.96f, 0.3f, l * 0.26f));
        Part(v, "Seat", MeshKind.Box, Color.Hex("#C98F4E"), new(0, 0.7f, -0.3f), new(w * 0.9f, 0.16f, 0.62f));
        Part(v, "Seat Back", MeshKind.Box, Color.Hex("#C98F4E"), new(0, 0.98f, -0.62f), new(w * 0.9f, 0.5f, 0.12f));
        Part(v, "Bag Rack", MeshKind.Box, Trim, new(0, 0.8f, -1.05f), new(w * 0.7f, 0.5f, 0.3f));
        Part(v, "Golf Bag", MeshKind.Cylinder, Color.Hex("#3A7BF2"), new(0.2f, 1.1f, -1.1f), new(0.3f, 0.8f, 0.3f));
        Part(v, "Steering Wheel", MeshKind.Cylinder, Trim, new(-0.3f, 1.05f, 0.35f), new(0.34f, 0.04f, 0.34f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.6f));
        Part(v, "Canopy", MeshKind.Box, canopy, new(0, 1.9f, -0.15f), new(w * 1.08f, 0.08f, l * 0.82f));
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sz = -1; sz <= 1; sz += 2)
                Part(v, $"Post {sx} {sz}", MeshKind.Box, Chrome, new(sx * (w / 2 - 0.06f), 1.25f, sz > 0 ? 0.72f : -0.95f), new(0.05f, 1.25f, 0.05f));
        Part(v, "Windscreen", MeshKind.Box, Glass.WithAlpha(0.5f), new(0, 1.45f, 0.74f), new(w * 0.92f, 0.7f, 0.03f));
        Lights(v, w, l, 0.55f);
        Wheels(v, w, l * 0.34f, -l * 0.34f, 0.24f);
        return v;
    }

    public static SceneObject Limousine(SceneObject parent)
    {
        var v = parent.World.CreateObject("Limousine", parent);
        var body = Color.Hex("#15171C");
        const float w = 1.95f, l = 6.6f;
        Part(v, "Body", MeshKind.Box, body, new(0, 0.6f, 0), new(w, 0.6f, l));
        Part(v, "Hood", MeshKind.Wedge, body, new(0, 0.98f, 2.6f), new(w * 0.96f, 0.16f, 1.3f));
        Part(v, "Cabin", MeshKind.Box, Glass, new(0, 1.16f, -0.35f), new(w * 0.9f, 0.52f, 4.3f));
        Part(v, "Windscreen", MeshKind.Wedge, Glass, new(0, 1.16f, 2.05f), new(w * 0.9f, 0.52f, 0.55f));
        Part(v, "Roof", MeshKind.Box, body, new(0, 1.45f, -0.35f), new(w * 0.92f, 0.07f, 4.3f));
        for (int side = -1; side <= 1; side += 2)
        {
            Part(v, $"Chrome Line {side}", MeshKind.Box, Chrome, new(side * (w / 2 + 0.005f), 0.84f, 0), new(0.02f, 0.05f, l * 0.92f));
            for (int i = 0; i < 3; i++)
                Part(v, $"Pillar {side} {i}", MeshKind.Box, body, new(side * (w * 0.45f + 0.01f), 1.16f, -1.9f + i * 1.25f), new(0.03f, 0.52f, 0.14f));
        }
        Part(v, "Grille", MeshKind.Box, Chrome, new(0, 0.7f, l / 2 + 0.01f), new(0.9f, 0.26f, 0.04f));
        Bumpers(v, w, l);
        Lights(v, w, l, 0.68f);
        Wheels(v, w, l * 0.36f, -l * 0.34f, 0.38f);
        return v;
    }

    public static SceneObject AirportVan(SceneObject parent)
    {
        var v = parent.World.CreateObject("Airport Van", parent);
        var body = Color.Hex("#F2F4F7");
        var stripe = Color.Hex("#2D7FF9");
        const float w = 1.95f, l = 4.9f;
        Part(v, "Body", MeshKind.Box, body, new(0, 1.2f, -0.3f), new(w, 1.75f, l - 0.6f));
        Part(v, "Nose", MeshKind.Box, body, new(0, 0.72f, l / 2 - 0.3f), new(w, 0.8f, 0.6f));
        Part(v, "Windscreen", MeshKind.Wedge, Glass, new(0, 1.52f, l / 2 - 0.35f), new(w * 0.94f, 0.8f, 0.5f));
        for (int side = -1; side <= 1; side += 2)
        {
            Part(v, $"Stripe {side}", MeshKind.Box, stripe, new(side * (w / 2 + 0.005f), 0.95f, -0.3f), new(0.02f, 0.22f, l - 0.7f));
            Part(v, $"Side Windows {side}", MeshKind.Box, Glass, new(side * (w / 2 + 0.005f), 1.68f, -0.55f), new(0.02f, 0.5f, l - 1.7f));
        }
        Part(v, "Roof Rack", MeshKind.Box, Trim, new(0, 2.12f, -0.5f), new(w * 0.8f, 0.08f, 2.6f));
        Part(v, "Suitcase", MeshKind.Box, Color.Hex("#E5484D"), new(0.3f, 2.32f, -0.8f), new(0.6f, 0.32f, 0.9f));
        Part(v, "Suitcase 2", MeshKind.Box, Color.Hex("#33B86B"), new(-0.4f, 2.28f, -0.2f), new(0.55f, 0.24f, 0.7f));
        Bumpers(v, w, l);
        Lights(v, w, l, 0.72f);
        Wheels(v, w, l * 0.33f, -l * 0.33f, 0.38f);
        return v;
    }

    // ---- shared parts --------------------------------------------------------------------------

    static SceneObject Part(SceneObject vehicle, string name, MeshKind mesh, Color color, Vector3 position, Vector3 scale,
        Quaternion? rotation = null, float emissive = 0f)
    {
        var o = vehicle.World.CreateObject(name, vehicle);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        if (rotation is { } r) o.Transform.LocalRotation = r;
        o.Add<MeshRenderer>(m => { m.Mesh = mesh; m.Color = color; m.Emissive = emissive; });
        return o;
    }

    static void Bumpers(SceneObject v, float w, float l)
    {
        Part(v, "Front Bumper", MeshKind.Box, Trim, new(0, 0.36f, l / 2 + 0.04f), new(w * 1.02f, 0.18f, 0.12f));
        Part(v, "Rear Bumper", MeshKind.Box, Trim, new(0, 0.36f, -l / 2 - 0.04f), new(w * 1.02f, 0.18f, 0.12f));
    }

    static void Lights(SceneObject v, float w, float l, float height)
    {
        for (int side = -1; side <= 1; side += 2)
        {
            Part(v, $"Head Light {side}", MeshKind.Box, HeadLight, new(side * w * 0.33f, height, l / 2 + 0.01f), new(w * 0.2f, 0.12f, 0.04f), emissive: 0.9f);
            Part(v, $"Tail Light {side}", MeshKind.Box, TailLight, new(side * w * 0.36f, height, -l / 2 - 0.01f), new(w * 0.16f, 0.12f, 0.04f), emissive: 0.6f);
        }
    }

    static void Wheels(SceneObject v, float w, float front, float back, float radius)
    {
        var axle = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        int i = 0;
        foreach (var z in new[] { front, back })
            for (int side = -1; side <= 1; side += 2)
            {
                var x = side * (w / 2 - 0.05f);
                Part(v, $"Wheel {i}", MeshKind.Cylinder, Tyre, new(x, radius, z), new(radius * 2, 0.26f, radius * 2), axle);
                Part(v, $"Hub {i++}", MeshKind.Cylinder, Hub, new(x + side * 0.12f, radius, z), new(radius * 1.1f, 0.04f, radius * 1.1f), axle);
            }
    }
}
