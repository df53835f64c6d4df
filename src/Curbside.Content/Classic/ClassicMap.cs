using System.Numerics;
using Curbside.Content.Map;
using Curbside.Engine;

namespace Curbside.Content.Classic;

/// <summary>
/// A flat stand-in for the shared city map until it is built: a rectangular loop of two-lane
/// roads on a ground slab whose top is at y = 0, with the named places along the right-hand kerb
/// in the driving direction (clockwise seen from above: up the west avenue, along the north
/// street, down the east avenue and back along the south street).
/// </summary>
public static class ClassicMap
{
    const float West = 0, East = 250, South = -120, North = 420;
    const float Lane = 3f;

    public static MapInfo Build(Scene scene, SceneObject parent)
    {
        var world = scene.World;
        var root = world.CreateObject("ClassicMap", parent);
        var centre = new Vector3((West + East) / 2, 0, (South + North) / 2);

        var ground = world.CreateObject("Ground", root);
        ground.Transform.LocalPosition = centre + new Vector3(0, -0.5f, 0);
        ground.Add<BoxCollider>(b => b.Size = new Vector3(800, 1, 900));
        Mesh(root, "Grass", MeshKind.Plane, Color.Hex("#6E9E57"), centre, new Vector3(800, 1, 900));

        Road(root, "West Avenue", new Vector3(West, 0, (South + North) / 2), new Vector3(12, 0.04f, North - South + 12), alongZ: true);
        Road(root, "East Avenue", new Vector3(East, 0, (South + North) / 2), new Vector3(12, 0.04f, North - South + 12), alongZ: true);
        Road(root, "North Street", new Vector3((West + East) / 2, 0, North), new Vector3(East - West + 12, 0.04f, 12), alongZ: false);
        Road(root, "South Street", new Vector3((West + East) / 2, 0, South), new Vector3(East - West + 12, 0.04f, 12), alongZ: false);

        var info = new MapInfo();
        void Place(string name, Vector3 at, float yaw) => info.Anchors[name] = new Anchor(name, at, yaw);
        // West avenue, heading north (+Z): the kerb is on +X.
        Place(MapInfo.Places.TerminalDepartures, new Vector3(West + Lane, 0, 40), 0);
        Place(MapInfo.Places.TerminalArrivals, new Vector3(West + Lane, 0, 120), 0);
        Place(MapInfo.Places.AirportCarPark, new Vector3(West + Lane, 0, 200), 0);
        Place(MapInfo.Places.AirportExit, new Vector3(West + Lane, 0, 270), 0);
        Place(MapInfo.Places.MallEntrance, new Vector3(West + Lane, 0, 350), 0);
        // North street, heading east (+X): the kerb is on -Z.
        Place(MapInfo.Places.MallCarPark, new Vector3(60, 0, North - Lane), 90);
        Place(MapInfo.Places.MallArcade, new Vector3(100, 0, North - 10), 90);
        Place(MapInfo.Places.HotelFront, new Vector3(140, 0, North - Lane), 90);
        Place(MapInfo.Places.PalaceGardens, new Vector3(205, 0, North - Lane), 90);
        // East avenue, heading south (-Z): the kerb is on -X.
        Place(MapInfo.Places.ParkGate, new Vector3(East - Lane, 0, 350), 180);
        Place(MapInfo.Places.CityStopNorth, new Vector3(East - Lane, 0, 270), 180);
        Place(MapInfo.Places.CityStopEast, new Vector3(East - Lane, 0, 190), 180);
        Place(MapInfo.Places.CityStopSouth, new Vector3(East - Lane, 0, 110), 180);
        Place(MapInfo.Places.CityStopWest, new Vector3(East - Lane, 0, 30), 180);
        // South street, heading west (-X): the kerb is on +Z.
        Place(MapInfo.Places.GolfClubhouse, new Vector3(205, 0, South + Lane), 270);
        Place(MapInfo.Places.GolfHole9, new Vector3(150, 0, South + Lane), 270);
        Place(MapInfo.Places.GolfFarTee, new Vector3(95, 0, South + Lane), 270);
        Place(MapInfo.Places.GolfCartPark, new Vector3(45, 0, South + Lane), 270);
        Place(MapInfo.Places.PierEnd, new Vector3(-60, 0, 200), 0);
        Place(MapInfo.Places.BridgeGap, new Vector3(125, 0, 150), 0);

        // A building behind each kerbside place, coloured by district, so places can be told apart.
        int i = 0;
        foreach (var a in info.Anchors.Values)
        {
            if (a.Name is MapInfo.Places.PierEnd or MapInfo.Places.BridgeGap or MapInfo.Places.MallArcade) continue;
            var right = Vector3.Transform(Vector3.UnitX, a.Rotation);
            var colour = a.Name.Split('.')[0] switch
            {
                "Terminal" or "Airport" => "#B9C6D6",
                "Mall" => "#D6B98F",
                "Hotel" or "Palace" => "#C9A3A3",
                "Golf" => "#A9C79A",
                _ => i % 2 == 0 ? "#C9B79C" : "#9CB2C9",
            };
            var block = Mesh(root, "Building " + a.Name, MeshKind.Box, Color.Hex(colour), a.Position + right * 20 + new Vector3(0, 5, 0), new Vector3(16, 10, 24));
            block.Transform.LocalRotation = a.Rotation;
            i++;
        }

        info.TrafficRoutes.Add(new Route("Loop", new[]
        {
            new Vector3(West + Lane, 0, South), new Vector3(West + Lane, 0, North), new Vector3(East, 0, North - Lane), new Vector3(East - Lane, 0, South),
        }, true));
        return info;
    }

    static void Road(SceneObject root, string name, Vector3 at, Vector3 size, bool alongZ)
    {
        Mesh(root, name, MeshKind.Box, Color.Hex("#3C4048"), at + new Vector3(0, 0.02f, 0), size);
        var kerbSize = alongZ ? new Vector3(1.2f, 0.16f, size.Z) : new Vector3(size.X, 0.16f, 1.2f);
        var side = alongZ ? new Vector3(6.6f, 0, 0) : new Vector3(0, 0, 6.6f);
        Mesh(root, name + " Kerb A", MeshKind.Box, Color.Hex("#B9BDC4"), at + side + new Vector3(0, 0.08f, 0), kerbSize);
        Mesh(root, name + " Kerb B", MeshKind.Box, Color.Hex("#B9BDC4"), at - side + new Vector3(0, 0.08f, 0), kerbSize);
        float length = alongZ ? size.Z : size.X;
        int marks = (int)(length / 12);
        for (int m = 0; m < marks; m++)
        {
            float t = -length / 2 + 6 + m * 12;
            var p = alongZ ? new Vector3(at.X, 0.05f, at.Z + t) : new Vector3(at.X + t, 0.05f, at.Z);
            Mesh(root, name + " Mark " + m, MeshKind.Box, Color.Hex("#F2F2F2"), p, alongZ ? new Vector3(0.25f, 0.02f, 4) : new Vector3(4, 0.02f, 0.25f));
        }
    }

    internal static SceneObject Mesh(SceneObject parent, string name, MeshKind mesh, Color color, Vector3 position, Vector3 scale)
    {
        var o = parent.World.CreateObject(name, parent);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        o.Add<MeshRenderer>(m => { m.Mesh = mesh; m.Color = color; m.Static = true; });
        return o;
    }
}
