using System.Numerics;
using Curbside.Content.Vehicles;
using Curbside.Engine.Animation;
using Curbside.Engine.Core;
using Curbside.Engine.Rendering;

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

    static readonly Color[] Skins = { Color.Hex("#E8B896"), Color.Hex("#C68E65"), Color.Hex("#8D5A3B"), Color.Hex("#F1CFB0") };
    static readonly Color[] Hairs = { Color.Hex("#4A3222"), Color.Hex("#1E1B18"), Color.Hex("#B5895A"), Color.Hex("#7A7A7A") };
    static readonly Color[] Trousers = { Color.Hex("#2E3440"), Color.Hex("#44546A"), Color.Hex("#5B4636"), Color.Hex("#1F2A44") };

    static Color Pick(Color[] from, int look) => from[((look % from.Length) + from.Length) % from.Length];

    /// <summary>A standing person, feet at the origin, facing +Z, posed by its animator ("idle", the walking states).</summary>
    public static SceneObject Person(SceneObject parent, string name, int look, Vector3 position)
    {
        var o = parent.World.CreateObject(name, parent);
        o.Transform.LocalPosition = position;
        o.Add<Animator>();
        o.Add<Figure>(f =>
        {
            f.Shirt = Pick(Shirts, look);
            f.Skin = Pick(Skins, look / 2);
            f.Hair = Pick(Hairs, look / 3);
            f.Trousers = Pick(Trousers, look);
            f.LongHair = look % 2 == 1;
            f.Skirt = look % 4 == 1;
            f.Height = 1.62f + (look % 5) * 0.05f;
        });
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

    /// <summary>The vehicle's look from the renderer's models: wheels on the ground at the origin, nose towards +Z; the trim is the catalogue's.</summary>
    public static void VehicleBody(SceneObject v, VehicleKind kind, Color body)
    {
        var accent = VehicleCatalogue.Of(kind).Accent;
        v.Add<VehicleModel>(m => { m.Look = VehicleBodyLook.For(kind); m.Body = body; m.Accent = accent; m.LightsOn = true; });
    }
}
