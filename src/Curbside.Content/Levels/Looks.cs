using System.Numerics;
using Curbside.Engine;

namespace Curbside.Content.Levels;

/// <summary>How people, vehicles and level props look, built from simple meshes.</summary>
public static class Looks
{
    static readonly Color[] Shirts =
    {
        Color.Hex("#3F88C5"), Color.Hex("#D1495B"), Color.Hex("#EDAE49"), Color.Hex("#66A182"), Color.Hex("#8E6C8A"), Color.Hex("#F4F1DE"),
    };

    public static SceneObject Part(SceneObject parent, string name, MeshKind mesh, Color color, Vector3 position, Vector3 scale, float emissive = 0f)
    {
        var o = parent.World.CreateObject(name, parent);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        o.Add<MeshRenderer>(m => { m.Mesh = mesh; m.Color = color; m.Emissive = emissive; m.CastShadow = color.A > 0.99f; });
        return o;
    }

    /// <summary>A standing person, feet at the origin, facing +Z, with an animator for "idle" and the walking states.</summary>
    public static SceneObject Person(SceneObject parent, string name, int look, Vector3 position)
    {
        var o = parent.World.CreateObject(name, parent);
        o.Transform.LocalPosition = position;
        o.Add<Animator>();
        var shirt = Shirts[((look % Shirts.Length) + Shirts.Length) % Shirts.Length];
        Part(o, "Legs", MeshKind.Box, Color.Hex("#2E3440"), new Vector3(0, 0.45f, 0), new Vector3(0.34f, 0.9f, 0.22f));
        Part(o, "Torso", MeshKind.Capsule, shirt, new Vector3(0, 1.2f, 0), new Vector3(0.46f, 0.34f, 0.3f));
        Part(o, "Head", MeshKind.Sphere, Color.Hex("#E8B896"), new Vector3(0, 1.62f, 0), new Vector3(0.24f, 0.26f, 0.24f));
        Part(o, "Hair", MeshKind.Sphere, Color.Hex("#4A3222"), new Vector3(0, 1.7f, -0.02f), new Vector3(0.25f, 0.14f, 0.25f));
        return o;
    }

    /// <summary>A passenger sitting on a seat: head and shoulders show above the body line.</summary>
    public static SceneObject SeatedPerson(SceneObject parent, string name, int look, Vector3 seat)
    {
        var o = parent.World.CreateObject(name, parent);
        o.Transform.LocalPosition = seat;
        var shirt = Shirts[((look % Shirts.Length) + Shirts.Length) % Shirts.Length];
        Part(o, "Torso", MeshKind.Capsule, shirt, new Vector3(0, 0.3f, 0), new Vector3(0.44f, 0.3f, 0.3f));
        Part(o, "Head", MeshKind.Sphere, Color.Hex("#E8B896"), new Vector3(0, 0.72f, 0), new Vector3(0.24f, 0.26f, 0.24f));
        Part(o, "Hair", MeshKind.Sphere, Color.Hex("#4A3222"), new Vector3(0, 0.8f, -0.02f), new Vector3(0.25f, 0.14f, 0.25f));
        return o;
    }

    /// <summary>Body, cabin (open for the golf cart) and wheels of a vehicle, wheels on the ground at the origin, nose towards +Z.</summary>
    public static void VehicleBody(SceneObject v, VehicleKind kind, Color body)
    {
        var size = VehicleProfile.For(kind).Size;
        float w = size.X, l = size.Z;
        // See-through, so the seated passengers show.
        var glass = Color.Hex("#27384A") with { A = 0.5f };
        switch (kind)
        {
            case VehicleKind.GolfCart:
                Part(v, "Body", MeshKind.Box, body, new Vector3(0, 0.5f, 0), new Vector3(w, 0.45f, l));
                Part(v, "Seat Back", MeshKind.Box, Color.Hex("#2F8F57"), new Vector3(0, 0.95f, -0.2f), new Vector3(w * 0.95f, 0.5f, 0.15f));
                Part(v, "Rear Seat Back", MeshKind.Box, Color.Hex("#2F8F57"), new Vector3(0, 0.95f, -l * 0.42f), new Vector3(w * 0.95f, 0.5f, 0.15f));
                Part(v, "Canopy", MeshKind.Box, Color.Hex("#2F8F57"), new Vector3(0, 1.78f, -0.1f), new Vector3(w * 1.05f, 0.06f, l * 0.8f));
                foreach (float x in new[] { -w * 0.45f, w * 0.45f })
                foreach (float z in new[] { l * 0.25f, -l * 0.4f })
                    Part(v, "Post", MeshKind.Box, Color.Hex("#C8CCD2"), new Vector3(x, 1.3f, z), new Vector3(0.05f, 0.95f, 0.05f));
                break;
            default:
                Part(v, "Body", MeshKind.Box, body, new Vector3(0, 0.62f, 0), new Vector3(w, 0.62f, l));
                Part(v, "Cabin", MeshKind.Box, glass, new Vector3(0, 1.18f, -l * 0.05f), new Vector3(w * 0.9f, 0.52f, l * (kind == VehicleKind.Limousine ? 0.7f : 0.5f)));
                if (kind == VehicleKind.Car)
                    Part(v, "Roof Sign", MeshKind.Box, Color.Hex("#FFF3C4"), new Vector3(0, 1.5f, -l * 0.05f), new Vector3(0.7f, 0.18f, 0.3f), 0.6f);
                Part(v, "Headlights", MeshKind.Box, Color.Hex("#FFF6D8"), new Vector3(0, 0.7f, l / 2 + 0.01f), new Vector3(w * 0.8f, 0.12f, 0.02f), 0.9f);
                break;
        }
        float wx = w / 2, wz = l * 0.34f;
        int i = 0;
        foreach (var (x, z) in new[] { (-wx, wz), (wx, wz), (-wx, -wz), (wx, -wz) })
        {
            var wheel = Part(v, "Wheel " + i++, MeshKind.Cylinder, Color.Hex("#1B1D22"), new Vector3(x, 0.34f, z), new Vector3(0.68f, 0.28f, 0.68f));
            wheel.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        }
    }

    /// <summary>Where the four passenger seats are (children 0 to 3 of the seated group), in the vehicle's space.</summary>
    public static Vector3[] Seats(VehicleKind kind)
    {
        var size = VehicleProfile.For(kind).Size;
        float x = size.X * 0.24f, l = size.Z;
        return kind switch
        {
            VehicleKind.GolfCart => new[] { new Vector3(x, 0.72f, -0.45f), new Vector3(-x, 0.72f, -l * 0.3f), new Vector3(x, 0.72f, -l * 0.3f), new Vector3(x * 0.2f, 0.72f, -l * 0.3f) },
            VehicleKind.Limousine => new[] { new Vector3(x, 0.5f, -l * 0.2f), new Vector3(-x, 0.5f, -l * 0.2f), new Vector3(x, 0.5f, -l * 0.05f), new Vector3(-x, 0.5f, -l * 0.05f) },
            _ => new[] { new Vector3(x, 0.5f, -l * 0.12f), new Vector3(-x, 0.5f, -l * 0.12f), new Vector3(x, 0.5f, 0.25f), new Vector3(0, 0.5f, -l * 0.12f) },
        };
    }
}
