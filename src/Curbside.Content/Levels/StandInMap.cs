/*
 * Builds a plain straight strip and the MapInfo from which level content reads its places. Build
 * lays ground, road and lane marks, then adds an anchor and a building for each name in
 * MapInfo.Places.All, and last the routes and hazards that hang on those positions. Its signature
 * fits LevelWorld.MapBuilder, whose caller turns the returned routes and hazards into scene
 * objects.
 */
using System.Numerics;
using Curbside.Content.Map;
using Curbside.Engine;

namespace Curbside.Content.Levels;

/// <summary>
/// A flat stand-in for the city map while the real one is being built: one long straight road on
/// a ground slab whose top is at y = 0, with every named place along its right-hand kerb.
/// </summary>
public static class StandInMap
{
    public const float KerbX = 4.5f;
    public const float Spacing = 70f;

    public static MapInfo Build(Scene scene, SceneObject parent)
    {
        var world = scene.World;
        var root = world.CreateObject("StandInMap", parent);
        // Two spacings more than there are places: the strip starts at z = -70, one spacing before
        // the first place, so a vehicle spawned 30 m behind that place still stands on road.
        float length = Spacing * (MapInfo.Places.All.Length + 2);

        var ground = world.CreateObject("Ground", root);
        ground.Transform.LocalPosition = new Vector3(0, -0.5f, length / 2 - Spacing);
        // The only solid floor: the meshes drawn over it have no colliders. One metre thick and
        // centred at y = -0.5, its top is at 0.
        ground.Add<BoxCollider>(b => b.Size = new Vector3(200, 1, length + 200));
        Mesh(root, "Grass", MeshKind.Plane, Color.Hex("#6E9E57"), new Vector3(0, 0, length / 2 - Spacing), new Vector3(200, 1, length + 200));
        Mesh(root, "Road", MeshKind.Box, Color.Hex("#3C4048"), new Vector3(0, 0.01f, length / 2 - Spacing), new Vector3(16, 0.02f, length + 40));
        for (int i = 0; i < (int)(length / 12); i++)
            Mesh(root, "Lane Mark " + i, MeshKind.Box, Color.Hex("#F2F2F2"), new Vector3(0, 0.03f, -Spacing + i * 12), new Vector3(0.25f, 0.02f, 4));

        var info = new MapInfo();
        for (int i = 0; i < MapInfo.Places.All.Length; i++)
        {
            string name = MapInfo.Places.All[i];
            var at = new Vector3(KerbX, 0, i * Spacing);
            info.Anchors[name] = new Anchor(name, at, 0);
            // A low block beside the kerb so each place can be told apart.
            Mesh(root, "Building " + name, MeshKind.Box, Color.Hex(i % 2 == 0 ? "#C9B79C" : "#9CB2C9"), at + new Vector3(16, 4, 0), new Vector3(12, 8, 20));
        }
        float end = (MapInfo.Places.All.Length - 1) * Spacing;
        info.TrafficRoutes.Add(new Route("Stand-in loop", new[]
        {
            new Vector3(-4.5f, 0, -40), new Vector3(-4.5f, 0, end + 40), new Vector3(-30, 0, end + 40), new Vector3(-30, 0, -40),
        }, true));
        info.PedestrianRoutes.Add(new Route("Stand-in pavement", new[] { new Vector3(-10, 0, 10), new Vector3(-10, 0, 120) }, false));
        // Hazards are placed from anchors, so this must follow the loop that fills them.
        var pier = info.Anchor(MapInfo.Places.PierEnd).Position;
        info.Hazards.Add(new HazardBox("Pier edge", pier + new Vector3(12, 1, 0), new Vector3(6, 2, 10)));
        var bridge = info.Anchor(MapInfo.Places.BridgeGap).Position;
        // Begins 9 m past the anchor (12 - 6 / 2), beyond a parking zone there, which reaches 4.25
        // m.
        info.Hazards.Add(new HazardBox("Bridge gap", bridge + new Vector3(0, 1, 12), new Vector3(8, 2, 6)));
        return info;
    }

    static void Mesh(SceneObject parent, string name, MeshKind mesh, Color color, Vector3 position, Vector3 scale)
    {
        var o = parent.World.CreateObject(name, parent);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        o.Add<MeshRenderer>(m => { m.Mesh = mesh; m.Color = color; m.Static = true; });
    }
}
